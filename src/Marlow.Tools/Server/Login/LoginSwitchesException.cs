namespace Marlow.Tools.Server.Login;

/// <summary>A change to the login switches was refused; <see cref="Problems"/> lists every reason.</summary>
public sealed class LoginSwitchesException(IReadOnlyList<string> problems)
    : Exception("login switches refused: " + string.Join("; ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
