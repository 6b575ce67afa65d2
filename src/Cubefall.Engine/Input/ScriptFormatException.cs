namespace Cubefall.Engine.Input;

/// <summary>An input script that cannot be used; the message is one line: <c>file: events[3].type: what is wrong</c>.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException(string message)
        : base(message)
    {
    }

    public ScriptFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ScriptFormatException()
    {
    }
}
