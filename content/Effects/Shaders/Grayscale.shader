{
  "name": "Filters/Grayscale",
  "queue": "Overlay",
  "properties": { "_MainTex": "white" },
  "passes": [ { "zTest": "Always", "zWrite": false, "cull": "Off", "program": "Grayscale.glsl" } ]
}
