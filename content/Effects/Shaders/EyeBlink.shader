{
  "name": "Effects/EyeBlink",
  "queue": "Overlay",
  "properties": { "_MainTex": "white", "_BlurAmount": 0, "_BlinkX": 1, "_BlinkY": 2 },
  "passes": [ { "zTest": "Always", "zWrite": false, "cull": "Off", "program": "EyeBlink.glsl" } ]
}
