/*
 * Keeps a delegate and its leading arguments for a later call, reusing the carrier objects instead
 * of allocating one per call. The four nested classes differ in how many arguments they store,
 * from none to three, and Invoke can append up to three more. Control runs from Get, through the
 * taker filling the internal fields, to one Invoke, which runs the delegate and releases the
 * object. Each class, and each set of type arguments, has its own static pool, whose queue is also
 * the lock for pool state. After Invoke, Release or Dispose the taker must drop its reference,
 * since the object may already serve someone else.
 */
namespace CustomDataStruct;

public static partial class BetterDelegate
{
    /// <summary>A pooled deferred call with no stored argument.</summary>
    public sealed class DelegateAction : IDelegateAction, IDelegateBase
    {
        /// <summary>
        /// Limits idle objects only, not those in use: with 100 queued, the next release leaves its
        /// object out of the queue.
        /// </summary>
        public const int POOL_SIZE_LIMIT = 100;

        /// <summary>
        /// Doubles as the lock object, because Queue is not safe for concurrent use; every access
        /// to it here is made inside that lock.
        /// </summary>
        private static readonly Queue<DelegateAction> pool = new();

        /// <summary>
        /// Typed as plain Delegate because the full signature is known only once Invoke supplies
        /// its own argument types. It is null from release until the next taker sets it.
        /// </summary>
        internal Delegate mCallback;

        // Set while pooled, so a second release cannot queue the object twice. Guarded by the pool's lock.
        private bool m_inPool;

        /// <summary>
        /// The object comes back with a null mCallback whether new or reused, so the taker has to
        /// set it before calling Invoke.
        /// </summary>
        public static DelegateAction Get()
        {
            DelegateAction action = null;
            lock (pool)
            {
                if (pool.Count > 0)
                {
                    action = pool.Dequeue();
                    // Must be reset on the way out: if it stayed true, the release after this use
                    // would return early, and the object would keep its callback and never be
                    // queued again.
                    action.m_inPool = false;
                }
            }
            if (action == null)
            {
                action = new DelegateAction();
                // Reached only for a newly built object, so a reused one is not registered a
                // second time. The pool lock is no longer held here.
                Register(action);
            }
            return action;
        }

        public void Invoke()
        {
            try
            {
                // The type test also fails for a null callback, which therefore takes the mismatch
                // branch instead of raising a null reference here.
                if (mCallback is DelegateCallback callback)
                    callback();
                else
                    SignatureNotMatch(mCallback);
            }
            finally
            {
                // Runs even when the callback throws, so the object is not lost to the pool. As it
                // comes after the callback, a Get made inside the callback receives a different
                // object.
                Release();
            }
        }

        /// <summary>
        /// J is the compile-time type at the call: a string passed through an object variable makes
        /// J object, and the delegate is tested against that.
        /// </summary>
        public void Invoke<J>(J arg1)
        {
            try
            {
                if (mCallback is DelegateCallback<J> callback)
                    callback(arg1);
                else
                    SignatureNotMatch(mCallback, typeof(J));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J, K>(J arg1, K arg2)
        {
            try
            {
                if (mCallback is DelegateCallback<J, K> callback)
                    callback(arg1, arg2);
                else
                    SignatureNotMatch(mCallback, typeof(J), typeof(K));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J, K, M>(J arg1, K arg2, M arg3)
        {
            try
            {
                if (mCallback is DelegateCallback<J, K, M> callback)
                    callback(arg1, arg2, arg3);
                else
                    SignatureNotMatch(mCallback, typeof(J), typeof(K), typeof(M));
            }
            finally
            {
                Release();
            }
        }

        /// <summary>Back to the pool while it holds fewer than the cap; dropped otherwise.</summary>
        public void Release()
        {
            lock (pool)
            {
                if (m_inPool)
                    return;
                // Cleared before the cap is checked, so a dropped object lets go of the callback
                // and its target as well.
                mCallback = null;
                if (pool.Count < POOL_SIZE_LIMIT)
                {
                    m_inPool = true;
                    pool.Enqueue(this);
                }
            }
        }

        public void Dispose() => Release();

        /// <summary>
        /// Called on one object but empties the queue shared by the whole class. Objects in use are
        /// untouched and can still be queued when they are released.
        /// </summary>
        public void Cleanup()
        {
            lock (pool)
                pool.Clear();
        }

        internal static int PoolCount
        {
            get { lock (pool) return pool.Count; }
        }
    }

    /// <summary>A pooled deferred call with 1 stored argument.</summary>
    public sealed class DelegateAction<T> : IDelegateAction, IDelegateBase
    {
        public const int POOL_SIZE_LIMIT = 100;

        /// <summary>
        /// A static of a generic class exists once per type argument, so DelegateAction&lt;int&gt;
        /// and DelegateAction&lt;string&gt; have separate queues, locks and caps.
        /// </summary>
        private static readonly Queue<DelegateAction<T>> pool = new();

        internal Delegate mCallback;
        /// <summary>
        /// Passed ahead of anything given to Invoke. Like mCallback, it is filled in by the taker
        /// after Get.
        /// </summary>
        internal T mArg1;

        // Set while pooled, so a second release cannot queue the object twice. Guarded by the pool's lock.
        private bool m_inPool;

        public static DelegateAction<T> Get()
        {
            DelegateAction<T> action = null;
            lock (pool)
            {
                if (pool.Count > 0)
                {
                    action = pool.Dequeue();
                    action.m_inPool = false;
                }
            }
            if (action == null)
            {
                action = new DelegateAction<T>();
                Register(action);
            }
            return action;
        }

        public void Invoke()
        {
            try
            {
                if (mCallback is DelegateCallback<T> callback)
                    callback(mArg1);
                else
                    SignatureNotMatch(mCallback, typeof(T));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J>(J arg1)
        {
            try
            {
                // The stored argument comes first: with 5 stored, Invoke("a") needs a
                // DelegateCallback<int, string> and calls it with (5, "a").
                if (mCallback is DelegateCallback<T, J> callback)
                    callback(mArg1, arg1);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(J));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J, K>(J arg1, K arg2)
        {
            try
            {
                if (mCallback is DelegateCallback<T, J, K> callback)
                    callback(mArg1, arg1, arg2);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(J), typeof(K));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J, K, M>(J arg1, K arg2, M arg3)
        {
            try
            {
                // The delegate must take all four values, so one that accepts only the three late
                // arguments ends in the mismatch branch.
                if (mCallback is DelegateCallback<T, J, K, M> callback)
                    callback(mArg1, arg1, arg2, arg3);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(J), typeof(K), typeof(M));
            }
            finally
            {
                Release();
            }
        }

        /// <summary>Back to the pool while it holds fewer than the cap; dropped otherwise.</summary>
        public void Release()
        {
            lock (pool)
            {
                if (m_inPool)
                    return;
                mCallback = null;
                // Drops the reference when T is a reference type, so an idle object does not keep
                // the last argument alive.
                mArg1 = default;
                if (pool.Count < POOL_SIZE_LIMIT)
                {
                    m_inPool = true;
                    pool.Enqueue(this);
                }
            }
        }

        public void Dispose() => Release();

        public void Cleanup()
        {
            lock (pool)
                pool.Clear();
        }

        /// <summary>
        /// The count covers idle objects for this T alone, and another thread may change it as soon
        /// as the lock is left.
        /// </summary>
        internal static int PoolCount
        {
            get { lock (pool) return pool.Count; }
        }
    }

    /// <summary>A pooled deferred call with 2 stored arguments.</summary>
    public sealed class DelegateAction<T, U> : IDelegateAction, IDelegateBase
    {
        public const int POOL_SIZE_LIMIT = 100;

        private static readonly Queue<DelegateAction<T, U>> pool = new();

        internal Delegate mCallback;
        /// <summary>
        /// Position matters, not just type: when T and U are the same type, swapping mArg1 and
        /// mArg2 still passes the signature test and calls the delegate with the values reversed.
        /// </summary>
        internal T mArg1;
        internal U mArg2;

        // Set while pooled, so a second release cannot queue the object twice. Guarded by the pool's lock.
        private bool m_inPool;

        public static DelegateAction<T, U> Get()
        {
            DelegateAction<T, U> action = null;
            lock (pool)
            {
                if (pool.Count > 0)
                {
                    action = pool.Dequeue();
                    action.m_inPool = false;
                }
            }
            if (action == null)
            {
                action = new DelegateAction<T, U>();
                Register(action);
            }
            return action;
        }

        public void Invoke()
        {
            try
            {
                // With no late arguments, the stored pair alone has to fill the delegate's whole
                // parameter list.
                if (mCallback is DelegateCallback<T, U> callback)
                    callback(mArg1, mArg2);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(U));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J>(J arg1)
        {
            try
            {
                // With 1 and "a" stored, Invoke(true) needs a DelegateCallback<int, string, bool>
                // and calls it with (1, "a", true).
                if (mCallback is DelegateCallback<T, U, J> callback)
                    callback(mArg1, mArg2, arg1);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(U), typeof(J));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J, K>(J arg1, K arg2)
        {
            try
            {
                if (mCallback is DelegateCallback<T, U, J, K> callback)
                    callback(mArg1, mArg2, arg1, arg2);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(U), typeof(J), typeof(K));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J, K, M>(J arg1, K arg2, M arg3)
        {
            try
            {
                if (mCallback is DelegateCallback<T, U, J, K, M> callback)
                    callback(mArg1, mArg2, arg1, arg2, arg3);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(U), typeof(J), typeof(K), typeof(M));
            }
            finally
            {
                Release();
            }
        }

        /// <summary>Back to the pool while it holds fewer than the cap; dropped otherwise.</summary>
        public void Release()
        {
            lock (pool)
            {
                if (m_inPool)
                    return;
                // From here to the enqueue everything stays under one lock, so no taker can
                // dequeue the object while its fields are still being cleared.
                mCallback = null;
                mArg1 = default;
                mArg2 = default;
                if (pool.Count < POOL_SIZE_LIMIT)
                {
                    m_inPool = true;
                    pool.Enqueue(this);
                }
            }
        }

        public void Dispose() => Release();

        public void Cleanup()
        {
            lock (pool)
                pool.Clear();
        }

        internal static int PoolCount
        {
            get { lock (pool) return pool.Count; }
        }
    }

    /// <summary>A pooled deferred call with 3 stored arguments.</summary>
    public sealed class DelegateAction<T, U, V> : IDelegateAction, IDelegateBase
    {
        public const int POOL_SIZE_LIMIT = 100;

        /// <summary>
        /// One queue for each combination of T, U and V; the order of the types counts too, so
        /// &lt;int, string, bool&gt; and &lt;string, int, bool&gt; share nothing.
        /// </summary>
        private static readonly Queue<DelegateAction<T, U, V>> pool = new();

        internal Delegate mCallback;
        internal T mArg1;
        internal U mArg2;
        internal V mArg3;

        // Set while pooled, so a second release cannot queue the object twice. Guarded by the pool's lock.
        private bool m_inPool;

        public static DelegateAction<T, U, V> Get()
        {
            DelegateAction<T, U, V> action = null;
            lock (pool)
            {
                if (pool.Count > 0)
                {
                    action = pool.Dequeue();
                    // Done under the lock that Release takes, so the flag and the queue's contents
                    // change together for other threads.
                    action.m_inPool = false;
                }
            }
            if (action == null)
            {
                action = new DelegateAction<T, U, V>();
                Register(action);
            }
            return action;
        }

        public void Invoke()
        {
            try
            {
                if (mCallback is DelegateCallback<T, U, V> callback)
                    callback(mArg1, mArg2, mArg3);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(U), typeof(V));
            }
            finally
            {
                // A mismatch also ends here, so a failed call uses up the object, and another
                // attempt has to start from Get.
                Release();
            }
        }

        public void Invoke<J>(J arg1)
        {
            try
            {
                if (mCallback is DelegateCallback<T, U, V, J> callback)
                    callback(mArg1, mArg2, mArg3, arg1);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(U), typeof(V), typeof(J));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J, K>(J arg1, K arg2)
        {
            try
            {
                if (mCallback is DelegateCallback<T, U, V, J, K> callback)
                    callback(mArg1, mArg2, mArg3, arg1, arg2);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(U), typeof(V), typeof(J), typeof(K));
            }
            finally
            {
                Release();
            }
        }

        public void Invoke<J, K, M>(J arg1, K arg2, M arg3)
        {
            try
            {
                // The widest form, with three stored and three late values: all six types must fit
                // the delegate, in this order.
                if (mCallback is DelegateCallback<T, U, V, J, K, M> callback)
                    callback(mArg1, mArg2, mArg3, arg1, arg2, arg3);
                else
                    SignatureNotMatch(mCallback, typeof(T), typeof(U), typeof(V), typeof(J), typeof(K), typeof(M));
            }
            finally
            {
                Release();
            }
        }

        /// <summary>Back to the pool while it holds fewer than the cap; dropped otherwise.</summary>
        public void Release()
        {
            lock (pool)
            {
                if (m_inPool)
                    return;
                mCallback = null;
                // All three arguments are reset along with the callback; a further stored field
                // would need its own reset here, or its value would stay in the idle object.
                mArg1 = default;
                mArg2 = default;
                mArg3 = default;
                if (pool.Count < POOL_SIZE_LIMIT)
                {
                    m_inPool = true;
                    pool.Enqueue(this);
                }
            }
        }

        /// <summary>
        /// Lets a taker give back an object it never invoked. Calling it while the object is still
        /// queued does nothing.
        /// </summary>
        public void Dispose() => Release();

        public void Cleanup()
        {
            lock (pool)
                pool.Clear();
        }

        internal static int PoolCount
        {
            get { lock (pool) return pool.Count; }
        }
    }
}
