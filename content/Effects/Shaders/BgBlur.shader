{
  "name": "Filters/BgBlur",
  "queue": "Overlay",
  "properties": { "_MainTex": "white", "_BlurSize": 1 },
  "passes": [
    { "name": "Horizontal", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "BgBlurH.glsl" },
    { "name": "Vertical", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "BgBlurV.glsl" }
  ]
}
