namespace Quillfrost.Levelgen;

public sealed partial class ModulePrototype
{
    /// <summary>Gives every face a fingerprint from the block's mesh (an empty mesh without one), unless the first face has one.</summary>
    public void EnsureFingerprints()
    {
        if (Left.Fingerprint is not null)
        {
            return;
        }

        var mesh = GetMesh(createEmptyFallbackMesh: true)!;
        var faces = Faces;
        for (var i = 0; i < 6; i++)
        {
            faces[i].Fingerprint = new Fingerprint(mesh, Orientations.Rotations[i], top: i == Orientations.UP);
        }
    }

    /// <summary>
    /// Assigns connectors and their flags to all six faces from the block's mesh: a face takes the connector of the
    /// first face of another block (under the same parent, in hierarchy order, whose connectors are set) that it
    /// matches; a side face that matches only mirrored takes it flipped; a top or bottom face that matches only
    /// turned takes the turn. A face that matches nothing gets a new connector, which later faces of this block
    /// can match. Main thread.
    /// </summary>
    public void GuessConnectors()
    {
        var table = new List<(int Connector, Fingerprint Reference)>();
        if (Transform.Parent is { } parent)
        {
            for (var i = 0; i < parent.ChildCount; i++)
            {
                if (parent.GetChild(i).SceneObject.GetComponent<ModulePrototype>() is not { } other || other == this || !other.ConnectorsSet)
                {
                    continue;
                }

                other.EnsureFingerprints();
                foreach (var face in other.Faces)
                {
                    if (!table.Exists(e => e.Connector == face.Connector))
                    {
                        table.Add((face.Connector, face.Fingerprint!));
                    }
                }
            }
        }

        EnsureFingerprints();
        foreach (var face in Faces)
        {
            var print = face.Fingerprint!;
            var matched = face is HorizontalFaceDetails side ? GuessSide(side, print, table) : GuessFlat((VerticalFaceDetails)face, print, table);
            if (matched)
            {
                continue;
            }

            face.Connector = getNewConnector(table);
            switch (face)
            {
                case HorizontalFaceDetails s:
                    s.Flipped = false;
                    s.Symmetric = print.Symmetric;
                    break;
                case VerticalFaceDetails v:
                    v.Rotation = 0;
                    v.Invariant = print.Invariant;
                    break;
            }

            table.Add((face.Connector, print));
        }
    }

    /// <summary>The smallest connector not used in the table (0 when it is free).</summary>
    public static int getNewConnector(IReadOnlyList<(int Connector, Fingerprint Reference)> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var connector = 0;
        while (table.Any(e => e.Connector == connector))
        {
            connector++;
        }

        return connector;
    }

    /// <summary>
    /// Whether the block turned by <paramref name="r1"/> and by <paramref name="r2"/> quarter turns offers the same
    /// faces, so that one of the two modules is redundant: only when top and bottom are invariant and each side
    /// agrees in connector and, unless either is symmetric, in being flipped.
    /// </summary>
    public bool CompareRotatedVariants(int r1, int r2)
    {
        if (!Up.Invariant || !Down.Invariant)
        {
            return false;
        }

        foreach (var d in Orientations.HorizontalDirections)
        {
            var f1 = (HorizontalFaceDetails)FaceAt(Orientations.Rotate(d, r1));
            var f2 = (HorizontalFaceDetails)FaceAt(Orientations.Rotate(d, r2));
            if (f1.Connector != f2.Connector || (!f1.Symmetric && !f2.Symmetric && f1.Flipped != f2.Flipped))
            {
                return false;
            }
        }

        return true;
    }

    private static bool GuessSide(HorizontalFaceDetails face, Fingerprint print, List<(int Connector, Fingerprint Reference)> table)
    {
        foreach (var (connector, reference) in table)
        {
            if (reference.Symmetric != print.Symmetric)
            {
                continue;
            }

            if (Fingerprint.Compare(reference.Base, print.Base))
            {
                face.Connector = connector;
                face.Symmetric = reference.Symmetric;
                face.Flipped = false;
                return true;
            }

            if (!reference.Symmetric && Fingerprint.Compare(reference.Base, print.Flipped))
            {
                face.Connector = connector;
                face.Symmetric = false;
                face.Flipped = true;
                return true;
            }
        }

        return false;
    }

    private static bool GuessFlat(VerticalFaceDetails face, Fingerprint print, List<(int Connector, Fingerprint Reference)> table)
    {
        // Every matching connector is taken in turn, so the last one in entry order stays.
        var matched = false;
        foreach (var (connector, reference) in table)
        {
            if (reference.Invariant != print.Invariant)
            {
                continue;
            }

            for (var k = 0; k < (print.Invariant ? 1 : 4); k++)
            {
                if (Fingerprint.Compare(reference.Rotated[k], print.Base))
                {
                    face.Connector = connector;
                    face.Invariant = print.Invariant;
                    face.Rotation = k;
                    matched = true;
                    break;
                }
            }
        }

        return matched;
    }
}
