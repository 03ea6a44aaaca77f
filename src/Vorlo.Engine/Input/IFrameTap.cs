namespace Vorlo.Engine;

/// <summary>
/// Sees every frame's input right after the devices are read, and its real time step, and answers the step
/// the frame counts. A session recorder writes both down; a session player hands back the recorded steps.
/// </summary>
public interface IFrameTap
{
    /// <summary>Called once a frame, before anything of the frame runs; returns the real seconds the frame lasts.</summary>
    double OnFrame(InputState input, double realSeconds);
}
