using Halvorn.GameCore.BriskTasks;

namespace Halvorn.GameCore.Network;

/// <summary>A request/response layer: each request gets the task of its response.</summary>
public interface IRequestResponseManager<TRequest, TResponse>
{
    /// <summary>
    /// Sends <paramref name="request"/> and returns the task of its response; cancelling <paramref name="token"/>
    /// before the response arrives cancels the task.
    /// </summary>
    IBriskTask<TResponse> RegisterRequest(TRequest request, CancellationToken token);

    /// <summary>Cancels every request that has not settled.</summary>
    void CancelAllRequests();
}
