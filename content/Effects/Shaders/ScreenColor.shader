{
  "name": "Effects/ScreenColor",
  "queue": "Overlay",
  "properties": { "_R": 1, "_G": 1, "_B": 1, "_Alpha": 0 },
  "passes": [ { "blend": "SrcAlpha OneMinusSrcAlpha", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "ScreenColor.glsl" } ]
}
