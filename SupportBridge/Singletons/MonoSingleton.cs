namespace Bridge;

/// <summary>A plain singleton component that code without a component of its own starts frame tasks on.</summary>
public sealed class MonoSingleton : Singleton<MonoSingleton>
{
}
