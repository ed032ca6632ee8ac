namespace Sablecove.Engine;

/// <summary>
/// What differs between the windowed and the headless host: drawing, the window's life and the pace of frames.
/// Chosen when the host starts.
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>Opens what the backend needs (a window); called once before the first frame.</summary>
    void Start(EngineHost host);

    /// <summary>True when the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Draws the frame that just ran: the host's draw list (<see cref="FrameDrawing.List"/>), built just before.</summary>
    void Draw(EngineHost host);

    /// <summary>
    /// Hands the input the window received since the last frame to <paramref name="input"/>
    /// (<see cref="InputService.Receive"/>), positions mapped to canvas units; called in the frame's input step.
    /// A backend without input does nothing.
    /// </summary>
    void ReadInput(EngineHost host, InputService input)
    {
    }

    /// <summary>Ends the frame (waiting for the target frame rate where the backend paces) and returns the unscaled seconds it lasted.</summary>
    double EndFrame(EngineHost host);
}

/// <summary>
/// The headless backend: draws nothing and advances the clock by a fixed step per frame, uncapped. It keeps the last
/// frame's draw list (<see cref="Drawn"/>), so a test can check what a window would have drawn.
/// </summary>
public sealed class NullBackend : IHostBackend
{
    public NullBackend(double frameSeconds = 1.0 / 60.0)
    {
        FrameSeconds = frameSeconds;
    }

    /// <summary>Unscaled seconds each frame advances the clock.</summary>
    public double FrameSeconds { get; set; }

    public bool CloseRequested => false;

    /// <summary>The draw list of the last frame drawn (the host's list, valid until its next frame); null before the first.</summary>
    public DrawList? Drawn { get; private set; }

    /// <summary>How many frames were drawn.</summary>
    public int FramesDrawn { get; private set; }

    public void Start(EngineHost host)
    {
    }

    public void Draw(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Drawn = host.Drawing.List;
        FramesDrawn++;
    }

    public double EndFrame(EngineHost host) => FrameSeconds;

    public void Dispose()
    {
    }
}
