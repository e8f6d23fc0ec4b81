using Brimwell.Platform.Hosting;

namespace Brimwell.App.Shell;

/// <summary>
/// The physics switch. This platform's frame loop has no physics simulation: its fixed-rate phase
/// only resumes routines that wait for a fixed step, which the app relies on. So there is nothing
/// to take out of the loop, and both operations only record the requested state.
/// </summary>
public static class PhysicsSwitch
{
    /// <summary>True once <see cref="PhysicsOFF"/> was asked for (and not undone by <see cref="PhysicsON"/>).</summary>
    public static bool IsOff { get; private set; }

    public static void PhysicsOFF() => IsOff = true;

    public static void PhysicsON() => IsOff = false;
}
