using Bridge.Logger;
using Engine.Scenes;

/// <summary>A developer's scene component: logs its numbers in ascending order when it starts.</summary>
public sealed class Test : SceneComponent
{
    /// <summary>The numbers to sort; a scene file may set them.</summary>
    public int[] Numbers = [5, 3, 9, 1, 7, 2, 8];

    /// <summary>Logs the sorted numbers under "Test".</summary>
    protected override void OnStart()
    {
        int[] sorted = (int[])Numbers.Clone();
        Array.Sort(sorted);
        TamskLogger.Log("Test", string.Join(", ", sorted));
    }
}
