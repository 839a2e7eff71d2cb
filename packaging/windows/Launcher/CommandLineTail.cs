namespace Quor.Launcher;

internal static class CommandLineTail
{
    /// <summary>
    /// The command line less the program's own name, passed on untouched so that the game reads its
    /// options exactly as they were typed. The name ends at the first space or tab outside quotes, as
    /// Windows reads it (quotes in it only switch quoting: no escapes).
    /// </summary>
    internal static string ArgumentsAfterProgram(string line)
    {
        int i = 0;
        for (bool quoted = false; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"') quoted = !quoted;
            else if (!quoted && (c == ' ' || c == '\t')) break;
        }
        return line.Substring(i).TrimStart(' ', '\t');
    }
}
