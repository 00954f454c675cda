namespace Marlow.Shell;

/// <summary>
/// A login configuration document that cannot be used: not JSON, a required key missing, or a value of the
/// wrong JSON type or form. <see cref="Key"/> names the offending key as a path ("maintain.maintainOpen"),
/// or is empty when the text as a whole is unreadable.
/// </summary>
public sealed class LoginConfigException : Exception
{
    public LoginConfigException(string key, string message, Exception? inner = null)
        : base(message, inner) => Key = key;

    public string Key { get; }
}
