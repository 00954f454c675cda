namespace Marlow.Tools.Server;

/// <summary>
/// The server's public URLs under one origin ("http://127.0.0.1:8084"); <see cref="Cdn"/> is the remote images' base,
/// to which image paths beginning with "/" are appended; <see cref="Sample"/> is the base of the generated sample
/// files ("/16777216.bin" appended); <see cref="Analytics"/> collects the players' vendor journal lines.
/// </summary>
public sealed record DevServerUrls(string Base, IReadOnlyList<string> Login, string Hotfix, string Report, string Api, string Admin, string Cdn, string Sample, string Analytics);
