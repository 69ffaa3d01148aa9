using System.Reflection;
using System.Text;

namespace Torvex.Tests.Fakes;

/// <summary>An assembly whose embedded resources are given in code, so lookups can be tested without a build step.</summary>
public sealed class FakeResourceAssembly(string name, IReadOnlyDictionary<string, byte[]> resources) : Assembly
{
    public FakeResourceAssembly(string name, params (string Resource, string Text)[] resources)
        : this(name, resources.ToDictionary(r => r.Resource, r => Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(r.Text)).ToArray()))
    {
    }

    public override string FullName => name;

    public override AssemblyName GetName() => new(name);

    public override string[] GetManifestResourceNames() => [.. resources.Keys];

    public override Stream? GetManifestResourceStream(string resourceName) =>
        resources.TryGetValue(resourceName, out var bytes) ? new MemoryStream(bytes, writable: false) : null;
}
