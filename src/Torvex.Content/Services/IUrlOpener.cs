namespace Torvex.Content;

/// <summary>Hands a web address to something that shows it; tests replace the system's opener with a recorder.</summary>
public interface IUrlOpener
{
    /// <summary>False with a reason a player can read when the address could not be handed over.</summary>
    bool TryOpen(Uri address, out string problem);
}
