using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Tasks;

public class TaskCoreTests
{
    [Fact]
    public void CallbacksRunInOrderOnceAndLateOnesRunAtOnce()
    {
        var task = new BriskTask();
        var log = new List<string>();
        task.Done(() => log.Add("a")).Done(() => log.Add("b")).Fail(_ => log.Add("fail"));
        Assert.True(task.keepWaiting);

        task.Resolve();
        task.Done(() => log.Add("late"));
        task.Fail(_ => log.Add("late fail"));

        Assert.Equal(["a", "b", "late"], log);
        Assert.False(task.keepWaiting);
        var again = Assert.Throws<InvalidOperationException>(() => task.Resolve());
        Assert.Equal("Expect Task state: Pending but was: Resolved", again.Message);
        Assert.Throws<InvalidOperationException>(() => task.Reject(new Exception()));
        Assert.Equal(["a", "b", "late"], log);
    }

    [Fact]
    public void RejectionPassesTheSameErrorAndRethrowsIt()
    {
        var task = new BriskTask();
        var error = new InvalidTimeZoneException("x");
        Exception? seen = null;
        task.Done(() => throw new Exception("never")).Fail(e => seen = e);
        task.ThrowIfError();

        task.Reject(error);

        Assert.Same(error, seen);
        Assert.Same(error, task.Error);
        Assert.Same(error, Assert.Throws<InvalidTimeZoneException>(task.ThrowIfError));
        Exception? late = null;
        task.Done(() => throw new Exception("never")).Fail(e => late = e);
        Assert.Same(error, late);
        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        Assert.Equal(1, (int)BriskTaskStatus.Rejected);
        Assert.Equal(2, (int)BriskTaskStatus.Resolved);
    }

    [Fact]
    public void RejectWithoutReasonAndCancelAndDispose()
    {
        var noReason = new BriskTask();
        noReason.Reject();
        var rejected = Assert.IsType<TaskRejectedException>(noReason.Error);
        Assert.Equal("Task rejected without reason submission", rejected.Message);
        Assert.IsAssignableFrom<OperationCanceledException>(rejected);

        var cancelled = new BriskTask();
        cancelled.TryCancel();
        Assert.IsType<TaskCanceledException>(cancelled.Error);

        var disposed = new BriskTask();
        disposed.Dispose();
        Assert.Equal("Reject Task with dispose", Assert.IsType<ObjectDisposedException>(disposed.Error).ObjectName);

        var done = new BriskTask();
        done.Resolve();
        done.TryCancel();
        done.Dispose();
        Assert.Equal(BriskTaskStatus.Resolved, done.Status);
        Assert.Throws<ArgumentNullException>("ex", () => new BriskTask().Reject(null!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ManyMixedCallbacksKeepRegistrationOrder(bool resolve)
    {
        // More callbacks than the task keeps inline, with waiting tasks among them.
        var task = new BriskTask();
        var log = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var n = i;
            task.Done(() => log.Add("done" + n)).Fail(_ => log.Add("fail" + n));
            task.Then(() => log.Add("then" + n));
            task.Catch(_ => log.Add("catch" + n));
        }

        if (resolve) task.Resolve();
        else task.Reject(new Exception());

        Assert.Equal(resolve
            ? ["done0", "then0", "done1", "then1", "done2", "then2", "done3", "then3"]
            : ["fail0", "catch0", "fail1", "catch1", "fail2", "catch2", "fail3", "catch3"], log);
    }

    // An error raised before the rejection and one never raised (kept without a capture).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ContinuationsRethrowTheRecordOfTheFirstRaiseOnly(bool raisedBefore)
    {
        static Exception RaisedInHelper()
        {
            try
            {
                throw new InvalidDataException("first");
            }
            catch (Exception e)
            {
                return e;
            }
        }
        var error = raisedBefore ? RaisedInHelper() : new InvalidDataException("never raised");
        var source = new BriskTaskCompletionSource();
        var a = source.Task.Then(() => { });
        var b = a.Then(() => { });
        source.SetError(error);

        static void FirstRethrow(IBriskTask t) => t.ThrowIfError();
        Assert.Same(error, Assert.Throws<InvalidDataException>(() => FirstRethrow(a)));
        // A raise of the object by anyone else does not count either.
        Assert.Throws<InvalidDataException>(void () => throw error);
        var again = Assert.Throws<InvalidDataException>(b.ThrowIfError);
        var third = Assert.Throws<InvalidDataException>(b.ThrowIfError);

        // b keeps the record from when it was rejected: where the error was raised, and not
        // the rethrow through a that came afterwards; rethrowing again adds nothing to it.
        Assert.Same(error, again);
        Assert.Equal(raisedBefore, again.StackTrace!.Contains(nameof(RaisedInHelper)));
        Assert.DoesNotContain(nameof(FirstRethrow), again.StackTrace);
        Assert.Equal(again.StackTrace, third.StackTrace);
    }

    [Fact]
    public void ARaisingCallbackStopsTheRestAndReachesTheCompleter()
    {
        var task = new BriskTask();
        var later = false;
        task.Done(() => throw new FormatException()).Done(() => later = true);

        Assert.Throws<FormatException>(() => task.Resolve());
        Assert.False(later);
        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
    }

    [Fact]
    public void CallbackOfAContinuationSettledByItsCallbacksTaskRaisesItsOwnError()
    {
        // The continuation resolves inside its own set-up; its callback's error must reach
        // the completer as it is, not as a complaint about resolving twice.
        var first = new BriskTask();
        var continuation = first.Then(() => BriskTasksUtilitys.CompletedTask);
        var error = new FormatException("callback");
        continuation.Done(() => throw error);

        Assert.Same(error, Assert.Throws<FormatException>(first.Resolve));
        Assert.Equal(BriskTaskStatus.Resolved, continuation.Status);
    }

    [Fact]
    public void CompletionIsReentrantDepthFirst()
    {
        var first = new BriskTask();
        var second = new BriskTask();
        var log = new List<string>();
        first.Done(() =>
        {
            log.Add("first-1");
            first.Done(() => log.Add("inner-now"));
            second.Resolve();
        }).Done(() => log.Add("first-2"));
        second.Done(() => log.Add("second"));

        first.Resolve();

        Assert.Equal(["first-1", "inner-now", "second", "first-2"], log);
    }

    [Fact]
    public void MissingHandlersNameTheirParameter()
    {
        var task = new BriskTask();
        Assert.Throws<ArgumentNullException>("completeHandler", () => task.Done(null!));
        Assert.Throws<ArgumentNullException>("errorHandler", () => task.Fail(null!));
        Assert.Throws<ArgumentNullException>("onResolved", () => task.Then((Func<IBriskTask>)null!));
        Assert.Throws<ArgumentNullException>("onCatch", () => task.Catch((Func<Exception, IBriskTask>)null!));
    }

    public enum Antecedent { Resolves, Rejects }

    public enum Callback { ReturnsResolved, ReturnsRejected, ReturnsNull, Raises, ResultLess }

    public enum Outcome { Resolved, RejectedWithAntecedentError, RejectedWithCallbackError, RejectedNull }

    public static TheoryData<bool, Antecedent, Callback, bool, Outcome> ContinuationCases => new()
    {
        // Then: resolving antecedent runs the callback and follows its task
        { false, Antecedent.Resolves, Callback.ReturnsResolved, true, Outcome.Resolved },
        { false, Antecedent.Resolves, Callback.ReturnsRejected, true, Outcome.RejectedWithCallbackError },
        { false, Antecedent.Resolves, Callback.ReturnsNull, true, Outcome.RejectedNull },
        { false, Antecedent.Resolves, Callback.Raises, true, Outcome.RejectedWithCallbackError },
        { false, Antecedent.Resolves, Callback.ResultLess, true, Outcome.Resolved },
        // Then: a rejection skips the callback
        { false, Antecedent.Rejects, Callback.ReturnsResolved, false, Outcome.RejectedWithAntecedentError },
        { false, Antecedent.Rejects, Callback.ResultLess, false, Outcome.RejectedWithAntecedentError },
        // Catch: resolution skips the callback
        { true, Antecedent.Resolves, Callback.ReturnsRejected, false, Outcome.Resolved },
        { true, Antecedent.Resolves, Callback.ResultLess, false, Outcome.Resolved },
        // Catch: rejection runs it and follows its task; the result-less form only observes
        { true, Antecedent.Rejects, Callback.ReturnsResolved, true, Outcome.Resolved },
        { true, Antecedent.Rejects, Callback.ReturnsRejected, true, Outcome.RejectedWithCallbackError },
        { true, Antecedent.Rejects, Callback.ReturnsNull, true, Outcome.RejectedNull },
        { true, Antecedent.Rejects, Callback.Raises, true, Outcome.RejectedWithCallbackError },
        { true, Antecedent.Rejects, Callback.ResultLess, true, Outcome.RejectedWithAntecedentError },
    };

    [Theory]
    [MemberData(nameof(ContinuationCases))]
    public void ContinuationOutcomes(bool fromCatch, Antecedent antecedent, Callback callback, bool callbackRuns, Outcome outcome)
    {
        foreach (var completeFirst in new[] { false, true })
        {
            var first = new BriskTask();
            var firstError = new InvalidDataException("first");
            var callbackError = new FileNotFoundException("callback");
            var ran = false;
            Exception? caught = null;
            void Complete()
            {
                if (antecedent == Antecedent.Resolves) first.Resolve();
                else first.Reject(firstError);
            }
            IBriskTask? Next()
            {
                ran = true;
                return callback switch
                {
                    Callback.ReturnsResolved => BriskTasksUtilitys.CompletedTask,
                    Callback.ReturnsRejected => BriskTasksUtilitys.GetTaskWithError(callbackError),
                    Callback.ReturnsNull => null,
                    _ => throw callbackError,
                };
            }

            if (completeFirst) Complete();
            IBriskTask continuation = (fromCatch, callback) switch
            {
                (false, Callback.ResultLess) => first.Then(() => { ran = true; }),
                (false, _) => first.Then(() => Next()!),
                (true, Callback.ResultLess) => first.Catch(e => { ran = true; caught = e; }),
                (true, _) => first.Catch(e => { caught = e; return Next()!; }),
            };
            if (!completeFirst)
            {
                Assert.Equal(BriskTaskStatus.Pending, continuation.Status);
                Complete();
            }

            Assert.Equal(callbackRuns, ran);
            if (fromCatch && ran) Assert.Same(firstError, caught);
            switch (outcome)
            {
                case Outcome.Resolved:
                    Assert.Equal(BriskTaskStatus.Resolved, continuation.Status);
                    break;
                case Outcome.RejectedWithAntecedentError:
                    Assert.Same(firstError, continuation.Error);
                    break;
                case Outcome.RejectedWithCallbackError:
                    Assert.Same(callbackError, continuation.Error);
                    break;
                case Outcome.RejectedNull:
                    Assert.Equal("Continuation callback returns null task!", Assert.IsType<NullReferenceException>(continuation.Error).Message);
                    break;
            }
        }
    }

    [Fact]
    public void AnErrorTravelsDownThenChainToTheCatch()
    {
        var source = new BriskTaskCompletionSource();
        var error = new Exception("boom");
        var thenRan = 0;
        Exception? caught = null;
        var a = source.Task.Then(() => { thenRan++; return BriskTasksUtilitys.CompletedTask; });
        var b = a.Then(() => { thenRan++; });
        var c = b.Catch(e => { caught = e; return BriskTasksUtilitys.CompletedTask; });

        source.SetError(error);

        Assert.Equal(0, thenRan);
        Assert.Same(error, a.Error);
        Assert.Same(error, b.Error);
        Assert.Same(error, caught);
        Assert.Equal(BriskTaskStatus.Resolved, c.Status);
    }

    [Fact]
    public void ContinuationFollowsAPendingSecondTask()
    {
        var first = new BriskTask();
        var second = new BriskTask();
        var continuation = first.Then(() => second);
        first.Resolve();
        Assert.Equal(BriskTaskStatus.Pending, continuation.Status);
        second.Resolve();
        Assert.Equal(BriskTaskStatus.Resolved, continuation.Status);
    }

    [Fact]
    public void DisposedContinuationRejectsAndLaterCompletionRaises()
    {
        var first = new BriskTask();
        var continuation = first.Then(() => BriskTasksUtilitys.CompletedTask);
        continuation.Dispose();
        Assert.IsType<ObjectDisposedException>(continuation.Error);

        var e = Assert.Throws<InvalidOperationException>(() => first.Resolve());
        Assert.Equal("Cannot perform operation in Rejected status", e.Message);
        Assert.Equal("Impossible to resolve continuation task",
            Assert.Throws<InvalidOperationException>(() => ((BriskTask)first.Then(() => { })).Resolve()).Message);
    }
}
