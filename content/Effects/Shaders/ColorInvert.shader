{
  "name": "Filters/ColorInvert",
  "queue": "Overlay",
  "properties": { "_MainTex": "white", "_BlurAmount": 0.2, "_InvertAmount": 1 },
  "passes": [ { "blend": "SrcAlpha OneMinusSrcAlpha", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "ColorInvert.glsl" } ]
}
