using Sablecove.Engine;

namespace Game.Base;

/// <summary>
/// Drives <see cref="Updater"/> from the engine's frame loop: <see cref="Updater.FixedUpdate"/> at each fixed step
/// and <see cref="Updater.Update"/> once per frame (the host runs a frame's fixed steps before its each-frame
/// moments), keeping the timing values current from the host's clock. Nothing adds it by itself: the game logic adds
/// exactly one to an object it keeps (more than one would drive the registry twice per frame).
/// </summary>
public sealed class UpdateDriver : Component
{
    protected override void OnCreate() => CopyClock();

    protected override void OnFixedStep()
    {
        CopyClock();
        Updater.FixedUpdate();
    }

    protected override void OnFrame()
    {
        CopyClock();
        Updater.Update();
    }

    private void CopyClock()
    {
        var clock = Object.Host.Clock;
        Updater.timeScale = clock.TimeScale;
        Updater.time = clock.Time;
        Updater.deltaTime = clock.DeltaTime;
        Updater.fixedTime = clock.FixedTime;
        Updater.fixedDeltaTime = clock.FixedDeltaTime;
    }
}
