namespace CustomDataStruct;

// Head and tail on their own cache lines, so takers and returners on two threads do not share one.
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 128)]
internal struct PaddedLong
{
    [System.Runtime.InteropServices.FieldOffset(64)] public long Value;
}
