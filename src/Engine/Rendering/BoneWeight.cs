namespace Engine;

/// <summary>Up to four bones that move one vertex, with their weights (summing to 1).</summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0, int BoneIndex2 = 0,
    float Weight2 = 0, int BoneIndex3 = 0, float Weight3 = 0);
