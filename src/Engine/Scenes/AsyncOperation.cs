namespace Quorvel.Engine;

public sealed class AsyncOperation : IAsyncWait
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public string sceneName { get; }
    /// <summary>False holds a built scene back (progress 0.9) until it is set again: a splash builds what follows behind it.</summary>
    public bool ActivateWhenLoaded { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal AsyncOperation(string name) { sceneName = name; }
    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
