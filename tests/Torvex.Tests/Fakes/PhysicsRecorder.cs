using Torvex.Platform;

namespace Torvex.Tests.Fakes;

/// <summary>Writes down every contact and trigger report its object receives, with the physics step it came in.</summary>
internal sealed class PhysicsRecorder : Component
{
    public readonly List<Contact> Contacts = new();
    public readonly List<string> Triggers = new();

    public int Count(string kind) => Triggers.Count(t => t.StartsWith(kind + ":", StringComparison.Ordinal));

    protected override void OnContactBegan(Contact contact) => Contacts.Add(contact);
    protected override void OnTriggerEntered(Collider other) => Triggers.Add($"enter:{other.Name}");
    protected override void OnTriggerStayed(Collider other) => Triggers.Add($"stay:{other.Name}");
    protected override void OnTriggerExited(Collider other) => Triggers.Add($"exit:{other.Name}");
}
