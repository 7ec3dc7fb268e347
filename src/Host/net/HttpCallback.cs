using Engine;

namespace nkorvu;

/// <summary>The end of one HTTP request: the finished request, or null on a time-out.</summary>
public delegate void HttpCallback(WebRequest www);
