{
  "name": "Effects/ScreenShot",
  "queue": "Overlay",
  "properties": { "_ScreenShotTex": "black", "_Alpha": 0 },
  "passes": [ { "blend": "SrcAlpha OneMinusSrcAlpha", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "ScreenShot.glsl" } ]
}
