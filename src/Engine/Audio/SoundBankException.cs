namespace Roomlock.Engine.Audio;

/// <summary>One thing wrong in a sounds file. <see cref="Clip"/> and <see cref="Field"/> are null when it concerns the whole file.</summary>
public sealed record SoundBankProblem(string? Clip, string? Field, string Message);

/// <summary>
/// The sounds file could not be read or has bad entries. The message has one line per problem, each naming the
/// file, the clip and the field, ready for the content loader to show.
/// </summary>
public sealed class SoundBankException : Exception
{
    public SoundBankException(string file, IReadOnlyList<SoundBankProblem> problems, Exception? inner = null)
        : base(Format(file, problems), inner)
    {
        File = file;
        Problems = problems;
    }

    public string File { get; }
    public IReadOnlyList<SoundBankProblem> Problems { get; }

    private static string Format(string file, IReadOnlyList<SoundBankProblem> problems)
    {
        var lines = problems.Select(p =>
            p.Clip is null ? $"{file}: {p.Message}"
            : p.Field is null ? $"{file}: sound clip '{p.Clip}': {p.Message}"
            : $"{file}: sound clip '{p.Clip}', field '{p.Field}': {p.Message}");
        return string.Join(Environment.NewLine, lines);
    }
}
