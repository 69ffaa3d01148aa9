using Torvex.Platform;

namespace Torvex.Tests.Fakes;

/// <summary>A roster of fixed templates; changing the index announces it, as a real roster does.</summary>
internal sealed class FakeRoster(params Template[] characters) : ICharacterRoster
{
    private int current;

    public event Action<int> CurrentChanged = delegate { };

    public IReadOnlyList<Template> Characters => characters;

    public int CurrentIndex
    {
        get => current;
        set
        {
            current = value;
            CurrentChanged(value);
        }
    }

    public Template Current => characters[current];

    public int ListenerCount => CurrentChanged.GetInvocationList().Length - 1;
}
