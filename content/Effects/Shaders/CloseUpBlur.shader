{
  "name": "Effects/CloseUpBlur",
  "queue": "Overlay",
  "properties": { "_MainTex": "white", "_BlurSize": 1 },
  "passes": [
    { "zTest": "Always", "zWrite": false, "cull": "Off", "program": "CloseUpBlurH.glsl" },
    { "zTest": "Always", "zWrite": false, "cull": "Off", "program": "CloseUpBlurV.glsl" }
  ]
}
