using Engine.Scenes;

namespace Engine.Tests;

/// <summary>A component whose task waits for nothing but the next frame, counting the frames it gets.</summary>
public sealed class FrameCounter : SceneComponent
{
    public long Frames { get; private set; }

    protected internal override void OnStart() => StartTask(Count());

    private FrameTask Count()
    {
        while (true)
        {
            Frames++;
            yield return null;
        }
    }
}
