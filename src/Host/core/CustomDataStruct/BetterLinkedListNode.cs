namespace CustomDataStruct;

/// <summary>
/// A pooled node of a <see cref="BetterLinkedList{T}"/>. It keeps its runtime list node and data
/// across uses, so adding to a list allocates nothing once the pool is warm.
/// </summary>
public sealed class BetterLinkedListNode<T> : IRelease
{
    private LinkedListNode<BetterLinkedListNodeData<T>> mNode;
    private BetterLinkedList<T> m_list;

    public static BetterLinkedListNode<T> Get() => ObjPool<BetterLinkedListNode<T>>.Get();

    /// <summary>Back to the pool; the node must be out of every list.</summary>
    public void Release()
    {
        if (mNode != null)
        {
            if (mNode.List != null)
                throw new InvalidOperationException("The node is still in a list.");
            mNode.Value.SetValue(default);
        }
        m_list = null;
        ObjPool<BetterLinkedListNode<T>>.instance.Release(this);
    }

    public void InitInfo(BetterLinkedList<T> list, T value)
    {
        m_list = list;
        if (mNode == null)
            mNode = new LinkedListNode<BetterLinkedListNodeData<T>>(new BetterLinkedListNodeData<T>(this, value));
        else
            mNode.Value.SetValue(value);
    }

    public BetterLinkedList<T> GetList() => m_list;

    public void SetList(BetterLinkedList<T> list) => m_list = list;

    public BetterLinkedListNode<T> GetNext() => mNode?.Next?.Value.GetHolder();

    public BetterLinkedListNode<T> GetPrevious() => mNode?.Previous?.Value.GetHolder();

    public T GetValue() => mNode == null ? default : mNode.Value.GetValue();

    public void SetValue(T value)
    {
        if (mNode == null)
            InitInfo(m_list, value);
        else
            mNode.Value.SetValue(value);
    }

    public LinkedListNode<BetterLinkedListNodeData<T>> GetNode()
    {
        if (mNode == null)
            InitInfo(m_list, default);
        return mNode;
    }
}
