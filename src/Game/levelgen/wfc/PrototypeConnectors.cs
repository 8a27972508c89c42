using System.Globalization;

namespace Quillfrost.Levelgen;

/// <summary>
/// The connectors of one prototype's six faces as the module table stores them: each face written as its
/// <see cref="FaceDetails.ToString"/> gives it (side faces "4", "4s" symmetric, "4F" flipped; top and bottom "4",
/// "4i" invariant, "4b", "4c", "4d" turned once, twice, three times), in the order left, down, back, right, up,
/// forward. Any thread.
/// </summary>
public sealed class PrototypeConnectors
{
    /// <summary>The prototype's object name.</summary>
    public string Prototype = string.Empty;

    /// <summary>The six faces' texts.</summary>
    public string[] Faces = [];

    /// <summary>The prototype's faces as texts.</summary>
    public static PrototypeConnectors Of(ModulePrototype prototype)
    {
        ArgumentNullException.ThrowIfNull(prototype);
        return new PrototypeConnectors { Prototype = prototype.Name, Faces = Array.ConvertAll(prototype.Faces, f => f.ToString()) };
    }

    /// <summary>Puts the stored connectors and flags on the prototype's faces; a text that does not read fails.</summary>
    public void ApplyTo(ModulePrototype prototype)
    {
        ArgumentNullException.ThrowIfNull(prototype);
        if (Faces.Length != 6)
        {
            throw new FormatException($"The connectors of {Prototype} list {Faces.Length} faces, not 6.");
        }

        for (var d = 0; d < 6; d++)
        {
            var face = prototype.FaceAt(d);
            var text = Faces[d] ?? string.Empty;
            var digits = 0;
            while (digits < text.Length && char.IsAsciiDigit(text[digits]))
            {
                digits++;
            }

            if (digits == 0 || text.Length > digits + 1
                || !int.TryParse(text.AsSpan(0, digits), NumberStyles.None, CultureInfo.InvariantCulture, out var connector))
            {
                throw new FormatException($"Face {d} of {Prototype} reads '{text}', not a connector.");
            }

            face.ResetConnector();
            face.Connector = connector;
            var mark = text.Length > digits ? text[digits] : '\0';
            switch (face, mark)
            {
                case (_, '\0'):
                    break;
                case (HorizontalFaceDetails side, 's'):
                    side.Symmetric = true;
                    break;
                case (HorizontalFaceDetails side, 'F'):
                    side.Flipped = true;
                    break;
                case (VerticalFaceDetails flat, 'i'):
                    flat.Invariant = true;
                    break;
                case (VerticalFaceDetails flat, 'b' or 'c' or 'd'):
                    flat.Rotation = mark - 'a';
                    break;
                default:
                    throw new FormatException($"Face {d} of {Prototype} reads '{text}': '{mark}' is no mark of that face.");
            }
        }
    }
}
