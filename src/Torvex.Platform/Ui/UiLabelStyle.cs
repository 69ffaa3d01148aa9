namespace Torvex.Platform;

/// <summary>How an immediate-mode label is drawn; the font size is in screen pixels.</summary>
public sealed record UiLabelStyle(float FontSize, Rgba Color, UiAlignment Alignment = UiAlignment.UpperLeft, bool Bold = false);
