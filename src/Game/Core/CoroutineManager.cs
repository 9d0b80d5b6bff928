using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Core;

/// <summary>The deferred-task host: sequences started here survive scene changes and object deactivations.</summary>
public sealed class CoroutineManager : PersistentComponent<CoroutineManager>
{
    public Coroutine DoStartCoroutine(IEnumerator routine) => StartCoroutine(routine);
    public void DoStopCoroutine(Coroutine? routine) => StopCoroutine(routine);
}
