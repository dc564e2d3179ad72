using Engine.Scenes;

/// <summary>
/// What the steps after the splash can do before it ends, begun once the update begun during the
/// splash has verified every pack: the game's code read, checked and loaded, then the start bundle
/// opened and its templates read. Nothing is logged or shown here, and no object of the game is
/// created: the steps report and hand over in their own order, on the loading screen.
/// </summary>
internal static class HandOverPreparation
{
    /// <summary>Begins the preparation on an owner that outlives the splash's scene.</summary>
    public static void Begin()
    {
        var owner = SceneObject.Create(nameof(HandOverPreparation));
        owner.KeepAlive = true;
        owner.AddComponent<PreparationOwner>().StartTask(Run_IE(owner));
    }

    private static FrameTask Run_IE(SceneObject owner)
    {
        var code = ScriptHotUpdate.PrepareDuringSplash();
        yield return code.Run_IE();

        // The bundle's templates name the game's components: only once its code is in.
        if (code.AllLoaded)
        {
            yield return GameEntry.PrepareStartBundle().Run_IE(readTemplates: true);
        }

        owner.Destroy();
    }

    /// <summary>Owns the preparation's frame task.</summary>
    private sealed class PreparationOwner : SceneComponent
    {
    }
}
