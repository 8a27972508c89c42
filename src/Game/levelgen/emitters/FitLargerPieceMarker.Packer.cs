using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

public sealed partial class FitLargerPieceMarker
{
    /// <summary>
    /// Packs piece sizes into an area, largest volume first (equal volumes in list order), over a tree of free areas:
    /// each placement splits one area into the rest beside the piece along x (<see cref="Node.bottomNode"/>) and the
    /// rest beside it along z (<see cref="Node.rightNode"/>). A size is placed again and again until it no longer
    /// fits, then the next size gets its turn. Pieces must be at least 1 on both sides.
    /// </summary>
    public sealed class Packer
    {
        public Packer(IReadOnlyList<IntVector2> pieces, int xLength, int zLength)
        {
            var boxes = new List<Box>(pieces.Count);
            foreach (var piece in pieces)
            {
                boxes.Add(new Box { xLen = piece.X, zLen = piece.Y, volume = piece.X * piece.Y });
            }

            // OrderByDescending is stable: equal volumes keep their order.
            _boxes = [.. boxes.OrderByDescending(b => b.volume)];
            rootNode = new Node { pos_x = 0, pos_z = 0, xLen = xLength, zLen = zLength };
        }

        public List<Box> _boxes { get; }

        public Node rootNode { get; }

        /// <summary>The placed boxes in placement order, each with the node it stands on.</summary>
        public List<Box> Fill()
        {
            var placed = new List<Box>();
            int i = 0;
            while (i < _boxes.Count)
            {
                var box = _boxes[i];
                var node = FindNode(rootNode, box.xLen, box.zLen);
                if (node is null)
                {
                    i++;
                    continue;
                }

                SplitNode(node, box.xLen, box.zLen);
                placed.Add(new Box { xLen = box.xLen, zLen = box.zLen, volume = box.volume, position = node });
            }

            return placed;
        }

        // The first free node that holds the size: below an occupied node its bottom side is searched whole before its
        // right side, as a recursive search would; an explicit stack keeps deep trees off the thread's stack.
        private static Node? FindNode(Node root, int x, int z)
        {
            var pending = new Stack<Node>();
            pending.Push(root);
            while (pending.Count > 0)
            {
                var node = pending.Pop();
                if (node.isOccupied)
                {
                    if (node.rightNode is not null)
                    {
                        pending.Push(node.rightNode);
                    }

                    if (node.bottomNode is not null)
                    {
                        pending.Push(node.bottomNode);
                    }

                    continue;
                }

                if (node.xLen >= x && node.zLen >= z)
                {
                    return node;
                }
            }

            return null;
        }

        private static void SplitNode(Node node, int x, int z)
        {
            node.isOccupied = true;
            node.bottomNode = new Node { pos_x = node.pos_x + x, pos_z = node.pos_z, xLen = node.xLen - x, zLen = node.zLen };
            node.rightNode = new Node { pos_x = node.pos_x, pos_z = node.pos_z + z, xLen = x, zLen = node.zLen - z };
        }

        /// <summary>A free or taken area of the packer's tree.</summary>
        public sealed class Node
        {
            public Node? rightNode { get; set; }

            public Node? bottomNode { get; set; }

            public int pos_x { get; set; }

            public int pos_z { get; set; }

            public int zLen { get; set; }

            public int xLen { get; set; }

            public bool isOccupied { get; set; }
        }

        /// <summary>A piece size; once placed, the node it stands on.</summary>
        public sealed class Box
        {
            public int xLen { get; set; }

            public int zLen { get; set; }

            public int volume { get; set; }

            public Node? position { get; set; }
        }
    }
}
