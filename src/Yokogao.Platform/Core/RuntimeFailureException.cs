namespace Yokogao.Platform.Core;

/// <summary>
/// A test harness's way of failing a test at the frame in which something the frame loop ran
/// threw (see <see cref="Runtime.Failed"/>); the original exception is the inner one.
/// </summary>
public sealed class RuntimeFailureException(RuntimeFailure failure)
    : Exception(failure + Environment.NewLine + "(a test that means it calls ExpectFailures on its harness)", failure.Exception)
{
    public RuntimeFailure Failure { get; } = failure;
}
