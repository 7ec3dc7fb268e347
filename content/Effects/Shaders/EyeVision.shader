{
  "name": "Effects/EyeVision",
  "queue": "Overlay",
  "properties": { "_MainTex": "white", "_BlurTex": "white", "_Alpha": 0, "_Blur": 0 },
  "passes": [
    { "blend": "SrcAlpha OneMinusSrcAlpha", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "EyeVisionWindow.glsl" },
    { "blend": "SrcAlpha OneMinusSrcAlpha", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "EyeVisionMask.glsl" },
    { "zTest": "Always", "zWrite": false, "cull": "Off", "program": "EyeVisionDown.glsl" },
    { "zTest": "Always", "zWrite": false, "cull": "Off", "program": "EyeVisionMix.glsl" }
  ]
}
