namespace Scripting;

/// <summary>
/// A host function that answers a module's script bytes for <c>require</c>, or null when it has none.
/// It may rewrite <paramref name="moduleName"/>; the new text becomes the chunk's name.
/// </summary>
public delegate byte[] ScriptLoader(ref string moduleName);
