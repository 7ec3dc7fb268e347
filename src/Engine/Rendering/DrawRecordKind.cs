/*
 * Labels a DrawRecord, whose What falls back to this name last.
 */
namespace Engine;

public enum DrawRecordKind
{
    Clear,
    Mesh,
    Immediate,
    Ui,
    CopyScreen,
}
