namespace CustomDataStruct;

/// <summary>What a runtime list node of a <see cref="BetterLinkedList{T}"/> holds: the value and its pooled node.</summary>
public sealed class BetterLinkedListNodeData<T>
{
    private T m_value;
    private BetterLinkedListNode<T> m_hoder;

    public BetterLinkedListNodeData(BetterLinkedListNode<T> holder, T value)
    {
        m_hoder = holder;
        m_value = value;
    }

    public T GetValue() => m_value;

    public void SetValue(T value) => m_value = value;

    public BetterLinkedListNode<T> GetHolder() => m_hoder;

    public void SetHodler(BetterLinkedListNode<T> holder) => m_hoder = holder;
}
