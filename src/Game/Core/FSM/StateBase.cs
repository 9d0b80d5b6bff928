namespace FSM;

/// <summary>One state of a machine. Every callback is empty by default; a state overrides what it needs.</summary>
public abstract class StateBase
{
    public StateManager stateMachine;
    public StateBaseConfigure? stateConfigure;

    protected StateBase(StateManager stateMachine)
    {
        this.stateMachine = stateMachine;
    }

    /// <summary>The state becomes current without a request (a state that takes one gets its default here).</summary>
    public virtual void StateEnter() { }
    public virtual void StateUpdate(float currentStateTime) { }
    public virtual void StateFixedUpdate(float currentStateTime) { }
    public virtual void StateEnd(float currentStateTime) { }
}

/// <summary>A state entered with a typed request: what to load, which copy to throw.</summary>
public interface IRequestState<TRequest> where TRequest : struct
{
    void StateEnter(TRequest request);
}
