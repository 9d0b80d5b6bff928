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

    /// <summary>The state becomes current; <paramref name="objs"/> is the argument list the target state expects.</summary>
    public virtual void StateEnter(params object?[] objs) { }
    public virtual void StateUpdate(float currentStateTime) { }
    public virtual void StateFixedUpdate(float currentStateTime) { }
    public virtual void StateEnd(float currentStateTime) { }
}
