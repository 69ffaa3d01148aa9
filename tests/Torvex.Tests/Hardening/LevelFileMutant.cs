namespace Torvex.Tests.Hardening;

/// <summary>A damaged copy of the level file and the kind of damage done to it.</summary>
public sealed record LevelFileMutant(string Kind, byte[] Bytes);
