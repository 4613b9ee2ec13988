namespace Slatebrook.Engine;

/// <summary>Progress of a background scene load. Progress stops at 0.9 while activation is held.</summary>
public sealed class AsyncOperation : IYieldInstruction
{
    internal readonly string sceneName;
    internal int framesLoading;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation = true;
    public event Action<AsyncOperation> completed;
    internal AsyncOperation(string name) { sceneName = name; }
    bool IYieldInstruction.KeepWaiting => !isDone;
    internal void RaiseCompleted() => completed?.Invoke(this);
}
