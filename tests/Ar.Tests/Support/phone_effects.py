#!/usr/bin/python3
"""Applies a phone camera's trouble to rendered frames, in place, as photo tools do with OpenCV.

Usage: phone_effects.py FOLDER EFFECT FIRST_FRAME
  FOLDER holds frame-NNNN.png and, per frame, a line "x y r" in spots.txt: the centre and radius (pixels)
  of the print region the effect covers.
  EFFECT is "glare" (a clipped specular spot with a soft halo) or "defocus" (Gaussian blur, sigma 4).
  Frames before FIRST_FRAME are left clear.
"""
import glob
import os
import sys

import cv2
import numpy as np


def glare(image, x, y, r):
    light = np.zeros(image.shape[:2], np.float32)
    cv2.circle(light, (int(round(x)), int(round(y))), int(round(r)), 255.0, -1, cv2.LINE_AA)
    halo = cv2.GaussianBlur(light, (0, 0), sigmaX=max(1.0, 0.3 * r))
    light = np.maximum(light, halo)
    lit = image.astype(np.float32) + light[:, :, None]
    return np.clip(lit, 0, 255).astype(np.uint8)


def defocus(image, *_):
    return cv2.GaussianBlur(image, (0, 0), sigmaX=4)


def main():
    folder, effect, first = sys.argv[1], sys.argv[2], int(sys.argv[3])
    change = {"glare": glare, "defocus": defocus}[effect]
    spots = [tuple(map(float, line.split())) for line in open(os.path.join(folder, "spots.txt")) if line.strip()]
    for i, path in enumerate(sorted(glob.glob(os.path.join(folder, "frame-*.png")))):
        if i < first:
            continue
        image = cv2.imread(path, cv2.IMREAD_COLOR)
        cv2.imwrite(path, change(image, *spots[i]))


if __name__ == "__main__":
    main()
