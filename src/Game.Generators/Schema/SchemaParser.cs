/*
 * Turns the text of a schema file into SchemaDecl objects in one pass over its lines. Parse cuts
 * off the comment, splits the rest into tokens, and sends a line at the left margin to ParseDecl
 * and an indented one to ParseMember, which fills the declaration opened last. A malformed line
 * adds a QFW001 error and the walk goes on, so one run can report several faults. Only the shape
 * of a line is judged here; SchemaSet later resolves type names and checks duplicates and ranges.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Quillfrost.Generators.Schema;

/// <summary>
/// Reads one schema file. The format is line based: a declaration starts at the left margin, its fields or members
/// follow indented, one per line, in wire order. A '#' starts a comment; comment lines directly above a declaration
/// or member, or a comment at the end of its line, become its documentation. A blank line drops pending comments.
/// <code>
/// record ClientRegisterDevice 55002     # record NAME NUMBER
///     deviceId    string                # NAME TYPE
///     propType    i8 as i16             # a one-byte wire value held in a wider integer
/// value EQuaternion 2001                # a record held by value (a struct)
/// array ArrayInt of i32
/// map DeviceInfo of string to string
/// enum DeviceMatchingState u16          # enum NAME INTEGER_TYPE, then 'flags' for a set of flags
///     DMS_None 0                        # NAME VALUE
/// </code>
/// </summary>
internal static class SchemaParser
{
    /// <summary>
    /// Both lists are only appended to, so several files can share them. A declaration is added
    /// once its own line parses, and it stays there even if some of its members fail.
    /// </summary>
    public static void Parse(string path, string text, List<SchemaDecl> decls, List<SchemaError> errors)
    {
        var pendingDoc = new List<string>();
        SchemaDecl? current = null;

        // After a declaration line that does not parse, its indented lines are passed over: the one error at the
        // declaration says what is wrong, and an error on each of its fields would only hide it.
        bool failedDecl = false;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting on '\n' leaves the '\r' of a Windows line end, which would cling to the
            // last token and make "i32" fail as an identifier.
            string raw = lines[i].TrimEnd('\r');
            string code = raw;
            string? comment = null;
            int hash = raw.IndexOf('#');
            // The first '#' wins and cannot be escaped: "a u16 # x # y" has the comment "x # y".
            if (hash >= 0)
            {
                code = raw.Substring(0, hash);
                comment = raw.Substring(hash + 1).Trim();
            }

            // A null comment means a truly blank line, which drops the pending text. A bare '#'
            // gives an empty comment, which adds nothing but keeps the block together.
            if (code.Trim().Length == 0)
            {
                if (comment is null)
                {
                    pendingDoc.Clear();
                }
                else if (comment.Length > 0)
                {
                    pendingDoc.Add(comment);
                }

                continue;
            }

            // The pending comments are used up here even if the line then fails, so they cannot
            // drift to the next declaration or member.
            string doc = JoinDoc(pendingDoc, comment);
            pendingDoc.Clear();
            string[] tokens = code.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            bool indented = raw[0] == ' ' || raw[0] == '\t';
            if (!indented)
            {
                // Assigned even when null, so that indented lines after a bad declaration are not
                // added to the one before it.
                current = ParseDecl(path, i, tokens, doc.Length == 0 ? null : doc, errors);
                failedDecl = current is null;
                if (current is not null)
                {
                    decls.Add(current);
                }

                continue;
            }

            if (failedDecl)
            {
                continue;
            }

            // Reached only by indented lines above the file's first declaration, since those after
            // a failed one were skipped just before.
            if (current is null)
            {
                errors.Add(new SchemaError("QFW001", path, i, "An indented line belongs to no declaration"));
                continue;
            }

            ParseMember(path, i, tokens, doc.Length == 0 ? null : doc, current, errors);
        }
    }

    /// <summary>
    /// Pending lines "A" and "B" with trailing "C" give "A B C". Empty pieces are skipped, so no
    /// stray spaces arise, and an empty result is turned into null by the caller.
    /// </summary>
    private static string JoinDoc(List<string> pending, string? trailing)
    {
        var sb = new StringBuilder();
        foreach (string line in pending)
        {
            Append(sb, line);
        }

        if (trailing is not null)
        {
            Append(sb, trailing);
        }

        return sb.ToString();

        static void Append(StringBuilder sb, string text)
        {
            if (text.Length == 0)
            {
                return;
            }

            if (sb.Length > 0)
            {
                sb.Append(' ');
            }

            sb.Append(text);
        }
    }

    /// <summary>
    /// Returns null exactly when it has added an error, which Parse relies on to skip the indented
    /// lines below. The token array holds at least the keyword, because blank lines never get here.
    /// </summary>
    private static SchemaDecl? ParseDecl(string path, int line, string[] t, string? doc, List<SchemaError> errors)
    {
        string keyword = t[0];
        if (t.Length < 2 || !IsIdentifier(t[1]))
        {
            errors.Add(new SchemaError("QFW001", path, line, "Expected a declaration: record, value, array, map or enum, then a name"));
            return null;
        }

        string name = t[1];
        switch (keyword)
        {
            case "record":
            case "value":
                // NumberStyles.None admits digits only, so "+5" and "-1" fail, and 70000 overflows
                // ushort and fails too. Zero is refused separately; SchemaSet indexes only numbers
                // above 0.
                if (t.Length != 3 || !ushort.TryParse(t[2], NumberStyles.None, CultureInfo.InvariantCulture, out ushort number) || number == 0)
                {
                    errors.Add(new SchemaError("QFW001", path, line, $"Expected '{keyword} {name} NUMBER' with a message number from 1 to 65535"));
                    return null;
                }

                return new SchemaDecl(keyword == "record" ? DeclKind.Record : DeclKind.Value, name, path, line, doc) { Number = number };

            case "array":
                if (t.Length != 4 || t[2] != "of" || !IsIdentifier(t[3]))
                {
                    errors.Add(new SchemaError("QFW001", path, line, $"Expected 'array {name} of TYPE'"));
                    return null;
                }

                return new SchemaDecl(DeclKind.Array, name, path, line, doc) { ElementType = t[3] };

            case "map":
                // "map DeviceInfo of string to string" makes six tokens, with the key type at
                // index 3 and the value type at 5. Both need only look like names here, as they
                // may be declared further down or in another file.
                if (t.Length != 6 || t[2] != "of" || t[4] != "to" || !IsIdentifier(t[3]) || !IsIdentifier(t[5]))
                {
                    errors.Add(new SchemaError("QFW001", path, line, $"Expected 'map {name} of KEY to VALUE'"));
                    return null;
                }

                return new SchemaDecl(DeclKind.Map, name, path, line, doc) { KeyType = t[3], ElementType = t[5] };

            case "enum":
                // A fourth token other than "flags" leaves this false, and the length test below
                // then rejects the line.
                bool flags = t.Length == 4 && t[3] == "flags";
                if ((t.Length != 3 && !flags) || !WireTypes.IsInteger(t[2]))
                {
                    errors.Add(new SchemaError("QFW001", path, line, $"Expected 'enum {name} INTEGER_TYPE' with an optional 'flags'"));
                    return null;
                }

                return new SchemaDecl(DeclKind.Enum, name, path, line, doc) { EnumBase = t[2], IsFlags = flags };

            default:
                errors.Add(new SchemaError("QFW001", path, line, $"Unknown declaration '{keyword}'"));
                return null;
        }
    }

    /// <summary>
    /// A bad line is reported and left out while its siblings stay. Fields are added in line order,
    /// which is their wire order.
    /// </summary>
    private static void ParseMember(string path, int line, string[] t, string? doc, SchemaDecl decl, List<SchemaError> errors)
    {
        switch (decl.Kind)
        {
            case DeclKind.Record:
            case DeclKind.Value:
                // "propType i8 as i16" gives four tokens: wire type i8 at index 1, held type i16
                // at index 3.
                bool held = t.Length == 4 && t[2] == "as";
                if ((t.Length != 2 && !held) || !IsIdentifier(t[0]) || !IsIdentifier(t[1]))
                {
                    errors.Add(new SchemaError("QFW001", path, line, "Expected a field: NAME TYPE, or NAME TYPE as HELD_TYPE"));
                    return;
                }

                // Tests only that both are integer types; whether the held type fits every wire
                // value is checked in SchemaSet through WireTypes.Widens.
                if (held && !(WireTypes.IsInteger(t[1]) && WireTypes.IsInteger(t[3])))
                {
                    errors.Add(new SchemaError("QFW001", path, line, "'as' widens an integer wire type into another integer type"));
                    return;
                }

                decl.Fields.Add(new SchemaField(t[0], t[1], held ? t[3] : null, doc, line));
                return;

            case DeclKind.Enum:
                if (t.Length != 2 || !IsIdentifier(t[0]) || !IsNumber(t[1]))
                {
                    errors.Add(new SchemaError("QFW001", path, line, "Expected an enum member: NAME VALUE"));
                    return;
                }

                decl.Members.Add(new SchemaEnumMember(t[0], t[1], doc, line));
                return;

            // Arrays and maps end up here, being complete on their declaration line.
            default:
                errors.Add(new SchemaError("QFW001", path, line, $"{(decl.Kind == DeclKind.Array ? "An array" : "A map")} declaration takes no indented lines"));
                return;
        }
    }

    /// <summary>
    /// Accepts ASCII digits after an optional minus. A lone "-" fails because start equals the
    /// length. Size is not limited here; SchemaSet compares the value with the enum's base type.
    /// </summary>
    private static bool IsNumber(string text)
    {
        int start = text.StartsWith("-", StringComparison.Ordinal) ? 1 : 0;
        if (start == text.Length)
        {
            return false;
        }

        for (int i = start; i < text.Length; i++)
        {
            if (text[i] < '0' || text[i] > '9')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Letters and digits are Unicode ones, so "Größe" passes while "2nd" and an empty text fail.
    /// C# keywords pass too; SchemaSet refuses them as declaration names.
    /// </summary>
    public static bool IsIdentifier(string text)
    {
        if (text.Length == 0 || !(char.IsLetter(text[0]) || text[0] == '_'))
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!(char.IsLetterOrDigit(c) || c == '_'))
            {
                return false;
            }
        }

        return true;
    }
}
