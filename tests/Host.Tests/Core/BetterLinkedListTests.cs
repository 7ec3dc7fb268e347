/*
 * Checks BetterLinkedList with the runtime's LinkedList as the model. The script test drives both
 * lists with the same coded steps and compares them after each one, then compares the ends and the
 * walks in both directions. The remaining tests cover what the model can't show or the scripts
 * leave out: nodes that return to a pool, search by value, CopyTo, refused calls, nodes prepared
 * by hand and empty enumeration.
 */
using CustomDataStruct;

namespace Host.Tests.Core;

public class BetterLinkedListTests
{
    /// <summary>
    /// Collects through foreach, so each comparison made with it also tests the list's own
    /// enumerator.
    /// </summary>
    private static List<int> Values(BetterLinkedList<int> list)
    {
        var values = new List<int>();
        foreach (var v in list)
            values.Add(v);
        return values;
    }

    // The same steps on ours and on the runtime's list must give the same contents.
    public static TheoryData<string> Scripts => new()
    {
        "L1 L2 L3",
        "F1 F2 F3",
        "L1 L2 L3 RF",
        "L1 L2 L3 RL",
        "L1 L2 L1 R1",
        "L1 L2 L3 A2:9 B2:8",
        "L1 B1:0 A1:2 A2:3",
        "L5 L6 C L7",
        "L1 R4 L2",
        "L1 L2 L3 L4 RF RL RF RL L5",
    };

    /// <summary>
    /// A step is a letter with an argument: L and F add at the end or the front, C clears, R
    /// removes a value or, as RF and RL, an end. A2:9 puts 9 after the first 2, and B2:8 puts 8
    /// before it. So "L1 L2 L3 A2:9 B2:8" goes from 1 2 3 to 1 2 9 3 and then to 1 8 2 9 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Behaves_like_the_runtime_linked_list(string script)
    {
        var ours = new BetterLinkedList<int>();
        var theirs = new LinkedList<int>();
        foreach (var step in script.Split(' '))
        {
            var arg = step.Length > 1 ? step[1..] : "";
            switch (step[0])
            {
                case 'L': ours.AddLast(int.Parse(arg)); theirs.AddLast(int.Parse(arg)); break;
                case 'F': ours.AddFirst(int.Parse(arg)); theirs.AddFirst(int.Parse(arg)); break;
                case 'C': ours.Clear(); theirs.Clear(); break;
                // The guarded cases stand before the plain R, which parses its argument as a
                // number and would fail on F or L.
                case 'R' when arg == "F": ours.RemoveFirst(); theirs.RemoveFirst(); break;
                case 'R' when arg == "L": ours.RemoveLast(); theirs.RemoveLast(); break;
                // The results are compared too: in "L1 R4 L2" the value 4 is absent, and both
                // lists must answer false.
                case 'R': Assert.Equal(theirs.Remove(int.Parse(arg)), ours.Remove(int.Parse(arg))); break;
                case 'A' or 'B':
                {
                    var parts = arg.Split(':').Select(int.Parse).ToArray();
                    var at = ours.Find(parts[0]);
                    var atTheirs = theirs.Find(parts[0]);
                    if (step[0] == 'A') { ours.AddAfter(at, parts[1]); theirs.AddAfter(atTheirs, parts[1]); }
                    else { ours.AddBefore(at, parts[1]); theirs.AddBefore(atTheirs, parts[1]); }
                    break;
                }
            }
            // Compared inside the loop, so a failure appears at the step that caused it and can't
            // be hidden by a later one.
            Assert.Equal(theirs.ToList(), Values(ours));
            Assert.Equal(theirs.Count, ours.GetCount());
        }
        // An empty list has no end nodes; both sides then count as 0.
        Assert.Equal(theirs.First?.Value ?? 0, ours.GetFirst()?.GetValue() ?? 0);
        Assert.Equal(theirs.Last?.Value ?? 0, ours.GetLast()?.GetValue() ?? 0);

        // Walking next and previous through the nodes agrees with the values.
        var forward = new List<int>();
        for (var n = ours.GetFirst(); n != null; n = n.GetNext()) forward.Add(n.GetValue());
        var backward = new List<int>();
        // The forward walk can be right while a previous link is wrong, so the backward walk is
        // checked on its own.
        for (var n = ours.GetLast(); n != null; n = n.GetPrevious()) backward.Add(n.GetValue());
        Assert.Equal(theirs.ToList(), forward);
        Assert.Equal(theirs.Reverse().ToList(), backward);
    }

    /// <summary>
    /// A reference type, so that an emptied node shows null, where an int would show 0. Being
    /// private, it is used for nodes by no other test class.
    /// </summary>
    private sealed class Tag { }

    [Fact]
    public void Removed_nodes_go_back_to_the_pool_and_are_reused_empty()
    {
        var list = new BetterLinkedList<Tag>();
        var tag = new Tag();
        var node = list.AddLast(tag);
        // Taken while the node is in use, to show later that the wrapper keeps the same runtime
        // node through removal and reuse.
        var runtimeNode = node.GetNode();
        list.Remove(node);
        Assert.Null(node.GetList());
        Assert.Null(node.GetValue());

        // The node came from AddLast and is handed out by AddFirst, so a caller must not hold on
        // to a removed node: it may soon carry another value.
        var reused = list.AddFirst(new Tag());
        Assert.Same(node, reused);
        Assert.Same(runtimeNode, reused.GetNode());
        Assert.Same(list, reused.GetList());
    }

    [Fact]
    public void Find_and_FindLast_pick_the_first_and_last_equal_value()
    {
        var list = new BetterLinkedList<string>();
        var a = list.AddLast("x");
        list.AddLast("y");
        var c = list.AddLast("x");
        // Both nodes hold equal text, so only the identity of the node tells the first from the
        // last.
        Assert.Same(a, list.Find("x"));
        Assert.Same(c, list.FindLast("x"));
        Assert.Null(list.Find("z"));
        Assert.True(list.Contains("y"));
        Assert.False(list.Contains(null));
        // The cast picks the overload that takes a value; a bare null would fit the one that takes
        // a node as well.
        list.AddLast((string)null);
        Assert.True(list.Contains(null));
    }

    [Fact]
    public void CopyTo_checks_room_and_copies_in_order()
    {
        var list = new BetterLinkedList<int>();
        list.AddLast(1);
        list.AddLast(2);
        var target = new int[4];
        list.CopyTo(target, 2);
        Assert.Equal(new[] { 0, 0, 1, 2 }, target);
        // Two items from index 3 need places 3 and 4, but the array ends at 3.
        Assert.Throws<ArgumentException>(() => list.CopyTo(target, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(target, -1));
    }

    [Fact]
    public void Misuse_fails_as_the_runtime_list_does()
    {
        var list = new BetterLinkedList<int>();
        Assert.Throws<InvalidOperationException>(list.RemoveFirst);
        Assert.Throws<InvalidOperationException>(list.RemoveLast);
        var other = new BetterLinkedList<int>();
        var foreign = other.AddLast(1);
        // The node belongs to the other list, so both removing and adding it are refused. The
        // counts below show that neither list was changed by the attempts.
        Assert.Throws<InvalidOperationException>(() => list.Remove(foreign));
        Assert.Throws<InvalidOperationException>(() => list.AddLast(foreign));
        Assert.Equal(1, other.GetCount());
        Assert.Equal(0, list.GetCount());
    }

    [Fact]
    public void Nodes_added_by_hand_join_the_list()
    {
        var list = new BetterLinkedList<int>();
        var middle = BetterLinkedListNode<int>.Get();
        // The node is given a value but no list. A node that has an owner would be refused, as the
        // misuse test shows.
        middle.InitInfo(null, 2);
        list.AddFirst(middle);
        Assert.Same(list, middle.GetList());
        var last = BetterLinkedListNode<int>.Get();
        last.InitInfo(null, 3);
        // The middle node has to be in the list before it can serve as the anchor for the other
        // two.
        list.AddAfter(middle, last);
        var first = BetterLinkedListNode<int>.Get();
        first.InitInfo(null, 1);
        list.AddBefore(middle, first);
        Assert.Equal(new[] { 1, 2, 3 }, Values(list));
    }

    [Fact]
    public void Enumerating_an_empty_list_yields_nothing()
    {
        Assert.Empty(Values(new BetterLinkedList<int>()));
        var e = new BetterLinkedList<int>().GetEnumerator();
        Assert.False(e.MoveNext());
        // Asking again after the end must stay false and not start over or throw.
        Assert.False(e.MoveNext());
    }
}
