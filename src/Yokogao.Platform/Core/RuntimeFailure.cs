namespace Yokogao.Platform.Core;

/// <summary>
/// Something the frame loop ran that threw: a behaviour's start, update or destroy, a control's
/// listener, a delayed call, a routine step, a scene's build or scene-loaded handler, posted work.
/// The frame goes on without it; <see cref="Source"/> says what it was and where.
/// </summary>
public sealed record RuntimeFailure(string Source, Exception Exception, long Frame)
{
    public override string ToString() => $"{Source} threw in frame {Frame}: {Exception.GetType().Name}: {Exception.Message}";
}
