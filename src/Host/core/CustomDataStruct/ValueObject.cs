namespace CustomDataStruct;

/// <summary>
/// A pooled box for a plain value, so passing a value as a general object need not allocate.
/// Reading the value through the static <see cref="Value{T}(object)"/> or <see cref="ToObject(object)"/>
/// returns the box to its pools.
/// </summary>
public sealed class ValueObject : IDisposable
{
    private static readonly Queue<ValueObject> mValueObjPool = new();

    private object mTypeObj;
    private ObjPoolBase mTypeObjHolder;
    private Type mObjType;

    public abstract class TypeObjBase
    {
        public abstract object ObjectValue();
    }

    public sealed class TypeObj<T> : TypeObjBase, IRelease
    {
        public T value;

        public override object ObjectValue() => value;

        public void Release() => value = default;
    }

    public static ValueObject Get<T>(T value)
    {
        var box = ObjPool<TypeObj<T>>.Get();
        box.value = value;
        ValueObject obj = null;
        lock (mValueObjPool)
        {
            if (mValueObjPool.Count > 0)
                obj = mValueObjPool.Dequeue();
        }
        obj ??= new ValueObject();
        obj.mTypeObj = box;
        obj.mTypeObjHolder = ObjPool<TypeObj<T>>.instance;
        obj.mObjType = typeof(T);
        return obj;
    }

    /// <summary>Boxes one of the sixteen plain value types by its runtime type; anything else is a cast error.</summary>
    public static ValueObject Get(object value) => value switch
    {
        TimeSpan v => Get(v),
        Guid v => Get(v),
        bool v => Get(v),
        char v => Get(v),
        sbyte v => Get(v),
        byte v => Get(v),
        short v => Get(v),
        ushort v => Get(v),
        int v => Get(v),
        uint v => Get(v),
        long v => Get(v),
        ulong v => Get(v),
        float v => Get(v),
        double v => Get(v),
        decimal v => Get(v),
        DateTime v => Get(v),
        _ => throw new InvalidCastException(string.Format("Unknow type <{0}>", value?.GetType())),
    };

    /// <summary>A value of a value type is boxed through <see cref="Get(object)"/>; references and none pass unchanged.</summary>
    public static object TryGet(object value) => value is ValueType ? Get(value) : value;

    public T Value<T>()
    {
        if (mTypeObj is TypeObj<T> box)
            return box.value;
        throw new InvalidCastException(string.Format("ExceptedType = <{0}>, TryGetType = <{1}>", typeof(T), mObjType));
    }

    /// <summary>
    /// An object of exactly type T is returned cast; a value object gives its value and goes back
    /// to its pools (also when the types do not match); anything else is a cast error.
    /// </summary>
    public static T Value<T>(object obj)
    {
        if (obj != null && obj.GetType() == typeof(T))
            return (T)obj;
        if (obj is ValueObject valueObject)
        {
            try
            {
                return valueObject.Value<T>();
            }
            finally
            {
                valueObject.Release();
            }
        }
        throw new InvalidCastException(string.Format("ExceptedType = <{0}>, ObjectType = <{1}>", typeof(T), obj?.GetType()));
    }

    public object ToObject() => ((TypeObjBase)mTypeObj ?? throw new InvalidCastException()).ObjectValue();

    /// <summary>A value object gives its value and goes back to its pools; anything else is returned unchanged.</summary>
    public static object ToObject(object obj)
    {
        if (obj is not ValueObject valueObject)
            return obj;
        try
        {
            return valueObject.ToObject();
        }
        finally
        {
            valueObject.Release();
        }
    }

    public Type GetValueType() => mObjType;

    /// <summary>Returns the box to its pool and this object to the value-object pool; a second call does nothing.</summary>
    public void Release()
    {
        // A released object has no box: releasing it again must not queue it twice.
        if (mTypeObj == null)
            return;
        (mTypeObj as IRelease)?.Release();
        mTypeObjHolder?.Release(mTypeObj);
        mTypeObj = null;
        mTypeObjHolder = null;
        lock (mValueObjPool)
            mValueObjPool.Enqueue(this);
    }

    public void Dispose() => Release();

    public static void Cleanup()
    {
        lock (mValueObjPool)
            mValueObjPool.Clear();
    }

    internal static int PoolCount
    {
        get { lock (mValueObjPool) return mValueObjPool.Count; }
    }
}
