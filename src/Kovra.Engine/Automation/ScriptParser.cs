/*
 * Turns script text into the steps that ScriptDriver plays. Parse goes line by line, has Tokenize
 * split each one, and checks the first token against Commands, so a misspelt step is refused
 * before anything runs.
 */
using System.Text;

namespace Kovra.Engine.Automation;

/// <summary>Reads a script: one step a line, arguments split at spaces, "double quotes" keep spaces, # starts a comment.</summary>
public static class ScriptParser
{
    /// <summary>
    /// Each name needs a case in ScriptDriver.Execute, and a new case there is unreachable until
    /// its name is added here.
    /// </summary>
    public static readonly IReadOnlySet<string> Commands = new HashSet<string>
    {
        "wait-scene", "wait-text", "click-text", "click", "type", "key", "wait", "screenshot", "expect-file", "quit",
        "wait-object", "expect-no-object", "expect-event", "expect-log", "expect-pref", "drag", "wheel", "sim-page", "wait-no-text",
        "expect-no-text-match", "wait-frames",
    };

    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var tokens = Tokenize(line, i + 1);
            // Blank and comment lines are gone by now, so there is at least one token.
            var cmd = tokens[0];
            if (!Commands.Contains(cmd)) throw new FormatException($"line {i + 1}: unknown step '{cmd}'");
            steps.Add(new ScriptStep(i + 1, cmd, tokens.Skip(1).ToArray(), line));
        }
        return steps;
    }

    private static List<string> Tokenize(string line, int lineNo)
    {
        var tokens = new List<string>();
        var sb = new StringBuilder();
        // any remembers that a quote was opened, so "" yields an empty argument instead of none.
        bool quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') { sb.Append(line[++i]); continue; }
                // Closing a quote does not end the token: ab"c d"e gives the single argument abc
                // de.
                if (c == '"') { quoted = false; continue; }
                sb.Append(c);
            }
            else if (c == '#' && sb.Length == 0 && !any) break; // the rest of the line is a comment
            else if (c == '"') { quoted = true; any = true; }
            else if (char.IsWhiteSpace(c))
            {
                if (sb.Length > 0 || any) { tokens.Add(sb.ToString()); sb.Clear(); any = false; }
            }
            else sb.Append(c);
        }
        if (quoted) throw new FormatException($"line {lineNo}: unclosed quote");
        if (sb.Length > 0 || any) tokens.Add(sb.ToString());
        return tokens;
    }
}
