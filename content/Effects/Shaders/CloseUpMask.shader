{
  "name": "Effects/CloseUpMask",
  "queue": "Transparent",
  "properties": { "_R": 0, "_G": 0, "_B": 0, "_Alpha": 0.5 },
  "passes": [ { "blend": "One OneMinusSrcAlpha", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "CloseUpMask.glsl" } ]
}
