namespace Marlow.Tools.Server;

/// <summary>
/// The server's public URLs under one origin ("http://127.0.0.1:8084"); <see cref="Cdn"/> is the remote images' base,
/// to which image paths beginning with "/" are appended.
/// </summary>
public sealed record DevServerUrls(string Base, IReadOnlyList<string> Login, string Hotfix, string Report, string Api, string Admin, string Cdn);
