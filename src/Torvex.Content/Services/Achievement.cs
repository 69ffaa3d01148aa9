namespace Torvex.Content;

/// <summary>One local achievement: its settings key, its name and what earns it.</summary>
public sealed record Achievement(string Key, string Title, string Description);
