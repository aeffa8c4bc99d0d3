namespace Varnok.Platform.Host;

/// <summary>The loop both hosts share: boot the first scene, run frames until a quit, report the exit code.</summary>
public static class FrameRunner
{
    /// <summary>Runs frames until quit or <paramref name="maxFrames"/> (0 = no bound). <paramref name="beforeFrame"/> lets a host pace or advance its clock.</summary>
    public static int Run(Action beforeFrame, int maxFrames, Func<bool>? shouldStop = null)
    {
        int frames = 0;
        while (!Application.quitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            if (shouldStop?.Invoke() == true) break;
            beforeFrame();
            Engine.RunFrame();
            frames++;
        }
        Engine.SendApplicationQuit();
        return Application.exitCode;
    }
}
