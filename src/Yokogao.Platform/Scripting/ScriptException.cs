namespace Yokogao.Platform.Scripting;

/// <summary>
/// A script that cannot be played as written: malformed, or naming an object, class, operation
/// or scene that matches nothing or more than one. The message names the step and the culprit.
/// </summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message)
        : base(message)
    {
    }

    public ScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
