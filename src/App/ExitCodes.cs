namespace Sablecove.App;

/// <summary>The desktop host's exit codes.</summary>
public static class ExitCodes
{
    /// <summary>The run ended: the window closed, the frame limit was reached or the app quit; also help and version.</summary>
    public const int Ok = 0;

    /// <summary>A start-up failure for the user to mend (profile, data folder, settings file, a setting's form), the window could not be opened, or the screenshot was not saved.</summary>
    public const int Failure = 1;

    /// <summary>The command line is wrong.</summary>
    public const int Usage = 2;

    /// <summary>An unexpected fault; its stack is in the log file.</summary>
    public const int InternalFault = 70;

    /// <summary>Quit by SIGINT (after the orderly quit, or at once on a second signal).</summary>
    public const int Interrupted = 130;

    /// <summary>Quit by SIGTERM (after the orderly quit, or at once on a second signal).</summary>
    public const int Terminated = 143;
}
