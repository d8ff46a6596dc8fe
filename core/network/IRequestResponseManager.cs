using Halvorn.GameCore.BriskTasks;

namespace Halvorn.GameCore.Network;

/// <summary>A request/response layer: each request gets the task of its response.</summary>
public interface IRequestResponseManager<TRequest, TResponse>
{
    IBriskTask<TResponse> RegisterRequest(TRequest request, CancellationToken token);

    /// <summary>Cancels every request that has not settled.</summary>
    void CancelAllRequests();
}
