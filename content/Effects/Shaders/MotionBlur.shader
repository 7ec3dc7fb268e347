{
  "name": "Filters/MotionBlur",
  "queue": "Overlay",
  "properties": { "_MainTex": "white", "_BlurAmount": 0.2 },
  "passes": [ { "blend": "SrcAlpha OneMinusSrcAlpha", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "MotionBlur.glsl" } ]
}
