/*
 * Wraps the runtime's linked list so that callers work with pooled node objects instead of runtime
 * nodes. Each pooled node owns one runtime node, whose data points back to the pooled node, so
 * lookups go through the runtime list and return the holder. The overloads that take a value rent
 * a node through NewNode, while those that take a node link one the caller already has. Removal
 * unlinks first and releases second, because a node refuses to go back to the pool while it is
 * still in a list.
 */
namespace CustomDataStruct;

/// <summary>
/// A doubly linked list with pooled nodes and the meaning of the runtime's linked list.
/// Removing a node (or clearing) returns it to the pool: do not keep using it. Belongs to one thread.
/// </summary>
public sealed class BetterLinkedList<T>
{
    private readonly LinkedList<BetterLinkedListNodeData<T>> mLinkedList = new();

    public int GetCount() => mLinkedList.Count;

    /// <summary>
    /// The runtime node is mapped back to its pooled node through the data's holder; an empty list
    /// gives null.
    /// </summary>
    public BetterLinkedListNode<T> GetFirst() => mLinkedList.First?.Value.GetHolder();

    public BetterLinkedListNode<T> GetLast() => mLinkedList.Last?.Value.GetHolder();

    public void AddAfter(BetterLinkedListNode<T> node, BetterLinkedListNode<T> newNode)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(newNode);
        // The runtime list throws if node is not in this list or newNode is already in one, so
        // SetList runs after a successful link and a failed call leaves newNode's owner unchanged.
        mLinkedList.AddAfter(node.GetNode(), newNode.GetNode());
        newNode.SetList(this);
    }

    public BetterLinkedListNode<T> AddAfter(BetterLinkedListNode<T> node, T value)
    {
        ArgumentNullException.ThrowIfNull(node);
        // GetNode creates a runtime node with a default value when there is none yet; such a node
        // is in no list, so linking next to it throws.
        var target = node.GetNode();
        var newNode = NewNode(value);
        mLinkedList.AddAfter(target, newNode.GetNode());
        return newNode;
    }

    public void AddBefore(BetterLinkedListNode<T> node, BetterLinkedListNode<T> newNode)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(newNode);
        mLinkedList.AddBefore(node.GetNode(), newNode.GetNode());
        newNode.SetList(this);
    }

    public BetterLinkedListNode<T> AddBefore(BetterLinkedListNode<T> node, T value)
    {
        ArgumentNullException.ThrowIfNull(node);
        var target = node.GetNode();
        var newNode = NewNode(value);
        mLinkedList.AddBefore(target, newNode.GetNode());
        return newNode;
    }

    public BetterLinkedListNode<T> AddFirst(T value)
    {
        var node = NewNode(value);
        mLinkedList.AddFirst(node.GetNode());
        return node;
    }

    public void AddFirst(BetterLinkedListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        mLinkedList.AddFirst(node.GetNode());
        // A node passed in by the caller may carry another owner or none, unlike one from NewNode,
        // which is bound to this list before it is linked.
        node.SetList(this);
    }

    public BetterLinkedListNode<T> AddLast(T value)
    {
        var node = NewNode(value);
        mLinkedList.AddLast(node.GetNode());
        return node;
    }

    public void AddLast(BetterLinkedListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        mLinkedList.AddLast(node.GetNode());
        node.SetList(this);
    }

    /// <summary>Removes every node and returns each to the pool.</summary>
    public void Clear()
    {
        var current = mLinkedList.First;
        while (current != null)
        {
            // Next is read before the removal, since Remove cuts the node's links and the walk
            // would stop after one node.
            var next = current.Next;
            mLinkedList.Remove(current);
            current.Value.GetHolder().Release();
            current = next;
        }
    }

    public bool Contains(T value) => Find(value) != null;

    public void CopyTo(T[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        // An index past the end makes the difference negative, so it is refused even for an empty
        // list. With length 5, index 3 and three values, 2 < 3 throws before anything is written.
        if (array.Length - index < mLinkedList.Count)
            throw new ArgumentException("The array is too small to hold the list from that index.");
        for (var node = mLinkedList.First; node != null; node = node.Next)
            array[index++] = node.Value.GetValue();
    }

    public BetterLinkedListNode<T> Find(T value)
    {
        // The default comparer accepts null on either side, so a null value can be searched for.
        var comparer = EqualityComparer<T>.Default;
        for (var node = mLinkedList.First; node != null; node = node.Next)
        {
            if (comparer.Equals(node.Value.GetValue(), value))
                return node.Value.GetHolder();
        }
        return null;
    }

    public BetterLinkedListNode<T> FindLast(T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var node = mLinkedList.Last; node != null; node = node.Previous)
        {
            if (comparer.Equals(node.Value.GetValue(), value))
                return node.Value.GetHolder();
        }
        return null;
    }

    /// <summary>
    /// A foreach loop binds to this method by its shape and gets the struct itself, so nothing is
    /// boxed.
    /// </summary>
    public NodeEnumerator GetEnumerator() => new(mLinkedList.First);

    /// <summary>Removes the node and returns it to the pool.</summary>
    public void Remove(BetterLinkedListNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        // Throws when the node is not in this list, so a foreign node is not released.
        mLinkedList.Remove(node.GetNode());
        node.Release();
    }

    public bool Remove(T value)
    {
        // With duplicates, the one nearest the front goes.
        var node = Find(value);
        if (node == null)
            return false;
        Remove(node);
        return true;
    }

    public void RemoveFirst()
    {
        var first = mLinkedList.First ?? throw new InvalidOperationException("The list is empty.");
        Remove(first.Value.GetHolder());
    }

    public void RemoveLast()
    {
        var last = mLinkedList.Last ?? throw new InvalidOperationException("The list is empty.");
        Remove(last.Value.GetHolder());
    }

    private BetterLinkedListNode<T> NewNode(T value)
    {
        var node = BetterLinkedListNode<T>.Get();
        // Fills a reused runtime node with the new value, or creates it on the node's first use.
        node.InitInfo(this, value);
        return node;
    }

    /// <summary>Walks the values from first to last without allocating.</summary>
    public struct NodeEnumerator
    {
        /// <summary>
        /// Start of the walk; set to null once the end is reached, which marks the walk as
        /// finished.
        /// </summary>
        private LinkedListNode<BetterLinkedListNodeData<T>> head;
        private LinkedListNode<BetterLinkedListNodeData<T>> node;

        internal NodeEnumerator(LinkedListNode<BetterLinkedListNodeData<T>> head)
        {
            this.head = head;
            node = null;
        }

        /// <summary>
        /// Valid after MoveNext has returned true; before the first step and after the last one
        /// node is null.
        /// </summary>
        public T Current => node.Value.GetValue();

        public bool MoveNext()
        {
            if (head == null)
                return false;
            // A null node means the walk has not begun. Removing the current node inside the loop
            // cuts its links, so this step would then find no next node and end the walk early.
            node = node == null ? head : node.Next;
            if (node == null)
            {
                // Without this, node would be null again and another MoveNext would start over
                // from the first value.
                head = null;
                return false;
            }
            return true;
        }
    }
}
