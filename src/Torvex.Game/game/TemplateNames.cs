using Torvex.Platform;

namespace _Torvex;

/// <summary>How a level record's template name picks a template from a registry.</summary>
public static class TemplateNames
{
    /// <summary>
    /// The first template, in registry order, whose name equals <paramref name="name"/> once both are trimmed of
    /// white space; ordinal and case-sensitive. Null when none matches.
    /// </summary>
    public static Template? FindFirst(IEnumerable<Template?>? registry, string? name)
    {
        if (registry is null || name is null)
            return null;
        var wanted = name.Trim();
        foreach (var template in registry)
        {
            if (template is not null && string.Equals(template.Name.Trim(), wanted, StringComparison.Ordinal))
                return template;
        }
        return null;
    }
}
