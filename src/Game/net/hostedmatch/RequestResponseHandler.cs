using Engine.Logging;
using Engine.StateMachines;

namespace Quillfrost.Net;

/// <summary>
/// Turns one asynchronous call of the hosted-match service at a time into a callback on the main thread: the call's
/// task is tracked from <see cref="HandleRequest"/> until <see cref="Update"/> finds it finished, and only then is
/// the response taken and handed to the callback. A call that failed or was cancelled still reaches its callback,
/// with an empty response whose status is not 200. The task is completed on the service's threads; everything here
/// runs on the main thread.
/// </summary>
public sealed class RequestResponseHandler<TResponse>
    where TResponse : HostedMatchResponse, new()
{
    private readonly StateMachine<State, Trigger> machine;
    private Task<TResponse>? theTask;
    private Action<TResponse>? callBack;

    public RequestResponseHandler(string name)
    {
        machine = new StateMachine<State, Trigger>(State.None, "RequestResponseHandler " + name);
        machine.Configure(State.None).Permit(Trigger.Request, State.Requesting);
        machine.Configure(State.Requesting)
            .Permit(Trigger.Done, State.Responded)
            .OnEntry(() => result = Result.Pending);
        machine.Configure(State.Responded).Permit(Trigger.Request, State.Requesting);
    }

    public enum State
    {
        None = 0,
        Requesting = 1,
        Responded = 2,
    }

    public enum Trigger
    {
        Request = 0,
        Done = 1,
    }

    public enum Result
    {
        Pending = 0,
        Fail = 1,
        Cancel = 2,
        Complete = 3,
    }

    /// <summary>How the last tracked call ended; <see cref="Result.Pending"/> while one is in flight.</summary>
    public Result result { get; private set; }

    public State CurrentState => machine.State;

    /// <summary>
    /// Starts tracking the call and its callback. One call at a time: while another is pending the new one is
    /// refused (the machine logs the error, the answer is false) and the pending call stays tracked.
    /// </summary>
    public bool HandleRequest(Task<TResponse> task, Action<TResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(callback);
        if (!machine.CanFire(Trigger.Request))
        {
            return machine.Fire(Trigger.Request);
        }

        theTask = task;
        callBack = callback;
        return machine.Fire(Trigger.Request);
    }

    /// <summary>
    /// Once a frame from the proxy: when the tracked call has finished, notes how, completes the request and calls
    /// the callback with the response (an empty one for a failed or cancelled call, whose errors are logged).
    /// </summary>
    public void Update()
    {
        if (machine.State != State.Requesting || theTask is not { } task)
        {
            return;
        }

        if (task.IsCompleted)
        {
            result = Result.Complete;
        }

        if (task.IsCanceled)
        {
            result = Result.Cancel;
        }

        if (task.IsFaulted)
        {
            result = Result.Fail;
        }

        if (result == Result.Pending)
        {
            return;
        }

        var callback = callBack!;
        theTask = null;
        callBack = null;
        machine.Fire(Trigger.Done);
        callback(TakeResponse(task));
    }

    private static TResponse TakeResponse(Task<TResponse> task)
    {
        if (task.IsCompletedSuccessfully)
        {
            // The task has finished: taking its value does not wait.
            return task.GetAwaiter().GetResult();
        }

        Log.Error("Caught aggregate exception-Task.Wait behavior");
        if (task.Exception is { } aggregate)
        {
            foreach (var inner in aggregate.InnerExceptions)
            {
                Log.Error(inner.Message);
            }
        }
        else
        {
            Log.Error(new TaskCanceledException(task).Message);
        }

        return new TResponse();
    }
}
