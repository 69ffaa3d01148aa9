using Torvex.Platform;

namespace Torvex.Content;

/// <summary>How a ball skin looks in the interface: its colour and a name for its card.</summary>
public static class BallColour
{
    private static readonly Dictionary<Template, Rgba> Built = new();

    /// <summary>The skin's colour; a template that is not one of the game's skins is built once to read its mesh's colour.</summary>
    public static Rgba Of(Template ball)
    {
        if (BallTemplates.Skins.TryGetValue(ball, out var skin))
            return skin.Colour;
        lock (Built)
        {
            if (!Built.TryGetValue(ball, out var colour))
            {
                colour = ball.Build().GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Color ?? Rgba.White;
                Built[ball] = colour;
            }
            return colour;
        }
    }

    /// <summary>"Ball_Gold" reads as "Gold".</summary>
    public static string NameOf(Template ball)
    {
        var name = ball.Name;
        const string prefix = "Ball_";
        if (name.StartsWith(prefix, StringComparison.Ordinal) && name.Length > prefix.Length)
            name = name[prefix.Length..];
        return name.Replace('_', ' ');
    }

    /// <summary>What sets a skin apart, for its card: how hard it hits and how big it is.</summary>
    public static string Figures(BallSkin skin) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"power {skin.ExplosionForce:0} · size {skin.Diameter * 100f:0}");
}
