/*
 * Reads schema text line by line: a comment is cut off, the rest is split into words, and the
 * words are judged by what is open at that point. Parse holds that state in three locals: the
 * file, null until the namespace line; the open declaration; and a flag for skipping a body. Lines
 * inside a declaration go to ParseEnumValue or ParseFieldLine, which add to the open type or
 * report an error and drop the line. A returned file can still come with errors, so a caller has
 * to look at the list as well.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lanehold.SchemaGen;

/// <summary>Schema text to the model of one file (syntax only; names are linked by <see cref="Resolver"/>).</summary>
public static partial class Parser
{
    private static readonly HashSet<string> Scalars = ["int32", "int64", "bool", "float", "string", "bytes"];

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex IdentifierRegex();

    /// <summary>
    /// Parse does not ask this: the type word of a field is stored in TypeText unchecked.
    /// </summary>
    public static bool IsScalar(string type) => Scalars.Contains(type);

    /// <summary>
    /// ASCII letters, digits and underscore, not starting with a digit. Empty text fails, so "a..b"
    /// is refused as a namespace or type path.
    /// </summary>
    public static bool IsIdentifier(string text) => IdentifierRegex().IsMatch(text);

    /// <summary>Parses one file; collects every error it can instead of stopping at the first.</summary>
    public static SchemaFile? Parse(string fileName, string text, List<SchemaError> errors)
    {
        // Without this a carriage return would cling to the last word of a line, as the word split
        // knows only space and tab.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        SchemaFile? file = null;
        TypeDef? open = null;
        bool skipping = false; // inside the body of a declaration whose header was bad

        void Error(int line, string message) => errors.Add(new SchemaError(fileName, line, message));

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            // The cut is made wherever the sign stands, so a default value cannot contain '#'.
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            var tokens = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0)
                continue;

            // Without a namespace there is no file to add types to, so parsing ends here with a
            // single error.
            if (file is null)
            {
                if (tokens[0] != "namespace" || tokens.Length != 2)
                {
                    Error(lineNo, "the first statement must be 'namespace <name>'");
                    return null;
                }
                var parts = tokens[1].Split('.');
                if (parts.Any(p => !IsIdentifier(p)))
                {
                    Error(lineNo, $"invalid namespace name '{tokens[1]}'");
                    return null;
                }
                file = new SchemaFile { FileName = fileName, Namespace = parts };
                continue;
            }

            if (open is null)
            {
                switch (tokens[0])
                {
                    case "namespace":
                        Error(lineNo, "a file declares exactly one namespace");
                        break;
                    case "enum" or "message" when tokens.Length == 2:
                        var path = tokens[1].Split('.');
                        // The declaration is opened even under a bad name, so that its body and
                        // its 'end' are consumed instead of each raising an error. It just does
                        // not enter file.Types.
                        open = tokens[0] == "enum"
                            ? new EnumDef { File = file, Line = lineNo, Path = path }
                            : new MessageDef { File = file, Line = lineNo, Path = path };
                        skipping = path.Any(p => !IsIdentifier(p));
                        if (skipping)
                            Error(lineNo, $"invalid type name '{tokens[1]}'");
                        else
                            file.Types.Add(open);
                        break;
                    case "enum" or "message":
                        Error(lineNo, $"expected '{tokens[0]} <Name>'");
                        break;
                    case "end":
                        Error(lineNo, "'end' without an open enum or message");
                        break;
                    default:
                        Error(lineNo, $"expected 'enum', 'message' or a comment, found '{tokens[0]}'");
                        break;
                }
                continue;
            }

            if (tokens[0] == "end")
            {
                if (tokens.Length != 1)
                    Error(lineNo, "'end' stands alone on its line");
                // Closed even when extra words follow 'end', so the next declaration is read
                // normally. The skipping flag can stay as it is, because the next header sets it
                // anew.
                open = null;
                continue;
            }
            // Catches a forgotten 'end'. A field line starts with a number and has at least three
            // words, so a two-word header cannot be one; the enum line "message = 1" has three
            // words and is still read as a value.
            if (tokens[0] is "enum" or "message" && tokens.Length == 2 && !int.TryParse(tokens[0], out _))
            {
                Error(lineNo, $"'{open.LocalName}' opened at line {open.Line} is not closed with 'end' (nested types are declared at top level as Outer.Inner)");
                // Must be cleared before the line is read again: the second pass then takes the
                // header branch, so the loop cannot get stuck.
                open = null;
                i--; // read this line again as a new declaration
                continue;
            }

            // Stands after the tests for 'end' and for a new header, so a skipped body can still
            // be closed.
            if (skipping)
                continue;
            if (open is EnumDef en)
                ParseEnumValue(en, tokens, lineNo, Error);
            else if (open is MessageDef msg)
                ParseFieldLine(msg, tokens, lineNo, Error);
        }

        if (file is null)
        {
            Error(0, "empty schema file: no 'namespace' statement");
            return null;
        }
        // Reported at the header, since the end of the text says nothing about which declaration
        // was left open.
        if (open is not null)
            Error(open.Line, $"'{open.LocalName}' is not closed with 'end'");
        return file;
    }

    private static void ParseEnumValue(EnumDef en, string[] tokens, int lineNo, Action<int, string> error)
    {
        // NAME = number, also accepted without spaces around '='
        var joined = string.Join(' ', tokens);
        // The words were joined with single spaces, so "A=1", "A = 1" and "A =-1" all match, while
        // "A = +1" does not.
        var m = Regex.Match(joined, @"^([A-Za-z_][A-Za-z0-9_]*)\s*=\s*(-?\d+)$");
        if (!m.Success)
        {
            error(lineNo, $"expected 'NAME = number' in enum {en.LocalName}, found '{joined}'");
            return;
        }
        // The pattern puts no limit on the digits, so the range is tested here: 2147483647 passes
        // and 2147483648 is an error.
        if (!int.TryParse(m.Groups[2].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            error(lineNo, $"enum value number out of the 32-bit range: {m.Groups[2].Value}");
            return;
        }
        // Declaration order is kept and matters: of several names for one number, JSON output uses
        // the first. Repeated names or numbers are not looked for here.
        en.Values.Add(new EnumValue { Name = m.Groups[1].Value, Number = number, Line = lineNo });
    }

    private static void ParseFieldLine(MessageDef msg, string[] tokens, int lineNo, Action<int, string> error)
    {
        if (tokens[0] == "retired")
        {
            if (tokens.Length == 1)
                error(lineNo, "'retired' needs at least one field number");
            foreach (var t in tokens.Skip(1))
            {
                // NumberStyles.None allows digits only, so "-4" is refused. In "retired 4 x 7" the
                // x is reported, and 4 and 7 still count.
                if (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    msg.Retired.Add(n);
                else
                    error(lineNo, $"invalid retired field number '{t}'");
            }
            return;
        }

        // number name [repeated] type [= default]
        if (tokens.Length < 3)
        {
            error(lineNo, $"expected 'number name [repeated] type [= default]' in message {msg.LocalName}");
            return;
        }
        if (!int.TryParse(tokens[0], NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            error(lineNo, $"expected a field number, found '{tokens[0]}'");
            return;
        }
        string name = tokens[1];
        if (!IsIdentifier(name))
        {
            error(lineNo, $"invalid field name '{name}'");
            return;
        }
        int at = 2;
        bool repeated = false;
        // The third word "repeated" is taken as the modifier, not as a type name, so "5 tags
        // repeated" runs out of words and is reported as having no type.
        if (tokens[at] == "repeated")
        {
            repeated = true;
            at++;
        }
        if (at >= tokens.Length)
        {
            error(lineNo, $"field '{name}' has no type");
            return;
        }
        string type = tokens[at++];
        string? defaultText = null;
        if (at < tokens.Length)
        {
            // The default must be exactly two more words. For "5 size int32 = 10", at is 3 and 3 +
            // 2 equals the five words; "=10" written together is refused.
            if (tokens[at] != "=" || at + 2 != tokens.Length)
            {
                error(lineNo, $"expected '= default' after the type of field '{name}', found '{string.Join(' ', tokens.Skip(at))}'");
                return;
            }
            defaultText = tokens[at + 1];
        }
        // Kind stays at its zero value, Int32, whatever TypeText says, until the names are
        // resolved; nothing should read it before that.
        msg.Fields.Add(new FieldDef
        {
            Number = number,
            Name = name,
            Repeated = repeated,
            TypeText = type,
            DefaultText = defaultText,
            Line = lineNo,
        });
    }
}
