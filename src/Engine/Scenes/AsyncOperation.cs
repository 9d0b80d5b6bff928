namespace Quorvel.Engine;

public sealed class AsyncOperation : IAsyncWait
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public string sceneName { get; }
    public event Action<AsyncOperation>? completed;
    internal AsyncOperation(string name) { sceneName = name; }
    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
