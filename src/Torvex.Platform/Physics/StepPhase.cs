namespace Torvex.Platform;

/// <summary>The parts of one of our physics steps, in the order they run.</summary>
internal enum StepPhase
{
    /// <summary>Structural work batched since the last step: shapes leaving bodies, hand-overs, masses, joints.</summary>
    Flush,

    /// <summary>Objects moved by game code pushed into their bodies; forces applied; sweeps chosen.</summary>
    SyncBefore,

    /// <summary>The engine's own step.</summary>
    Engine,

    /// <summary>Bodies' poses written back to their objects.</summary>
    SyncAfter,

    /// <summary>Kinematic trigger overlaps found; overlaps turned into entered, stayed and exited.</summary>
    Triggers,

    /// <summary>The step's contact and trigger reports delivered, with all the game does in them (a ball's strike).</summary>
    Reports,

    /// <summary>A share of a strike's new bodies paired in the broad phase in the strike's frame (inside <see cref="Reports"/>).</summary>
    PairAhead,

    /// <summary>Rubble landed, frozen and kept to the awake budget (after the poses are written back).</summary>
    Debris,

    /// <summary>The broad phase's extra sweeps for stale pairs (see <see cref="PhysicsSettings.PairSweepsPerStep"/>).</summary>
    PairSweeps,
}
