using Engine.Data;

namespace Framework.Scriptable;

/// <summary>Base of data assets that exist once in the project; the code that uses one finds it.</summary>
/// <typeparam name="T">The asset type itself.</typeparam>
public abstract class ScriptableSingleton<T> : DataAsset
    where T : ScriptableSingleton<T>
{
}
